namespace Busway.Drive;

public sealed partial class gameplay
{
    // Made with the component, so that not even the first stop's press allocates.
    private readonly DoorRoutine _doorRoutine;

    public gameplay() => _doorRoutine = new DoorRoutine(this);

    /// <summary>
    /// The door's sequence after a press: 2 s of the door moving, then off a stop the door is
    /// done; at a stop (the branch goes by the door state then, not at the press) the bus stays
    /// held 13 s more while the passengers board, then it is let go and the door is done. Made
    /// once and run again at every stop, so that a press allocates nothing mid-drive (a compiler
    /// iterator is a new object at every start).
    /// </summary>
    private sealed class DoorRoutine : IEnumerable<float>, IEnumerator<float>
    {
        /// <summary>The sequence's name in the trace.</summary>
        public const string Name = "loaddoor";

        private readonly gameplay _g;
        private int _step;
        private bool _running;

        public DoorRoutine(gameplay g) => _g = g;

        public float Current { get; private set; }

        object System.Collections.IEnumerator.Current => Current;

        /// <summary>This routine from its start; a second one of its own while this one still runs (the door pressed again during it).</summary>
        public IEnumerator<float> GetEnumerator()
        {
            if (_running)
            {
                return new DoorRoutine(_g).GetEnumerator();
            }
            _running = true;
            _step = 0;
            return this;
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    Current = 2f;
                    return true;
                case 1 when _g.door == 2:
                    _g.anim.Enabled = false;
                    Current = 13f;
                    return true;
                case 1:
                    _g.DoorDone();
                    return false;
                case 2:
                    _g.ReleaseFromStop();
                    _g.DoorDone();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _step = 0;

        /// <summary>The sequence ended or was stopped: free for the next press.</summary>
        public void Dispose() => _running = false;
    }
}
