using Busway.Platform.Core;

namespace Busway.World;

/// <summary>Blinks two lights in turn, one second each, while its object is active.</summary>
public sealed class lgts : Component
{
    public GameObject? light1;
    public GameObject? light2;

    /// <summary>Finished chains, reused: a chain starts every 2 s for as long as the lights blink.</summary>
    private readonly Stack<Chain> _chains = new();

    protected override void OnStarted() => Begin();

    /// <summary>Starts one more blinking chain, without touching the lights first.</summary>
    public void lgt() => StartSequence(loadparking_fail(), nameof(loadparking_fail));

    private void Begin()
    {
        light1!.SetActive(true);
        StartSequence(loadparking_fail(), nameof(loadparking_fail));
    }

    /// <summary>Wait 1 s; light 1 off, light 2 on; wait 1 s; light 2 off; then the next chain carries the blinking on.</summary>
    private IEnumerable<float> loadparking_fail() => _chains.Count > 0 ? _chains.Pop().Rewind() : new Chain(this);

    private void Swap()
    {
        light1!.SetActive(false);
        light2!.SetActive(true);
    }

    private void End()
    {
        light2!.SetActive(false);
        // This chain ends here; the next one carries the blinking on.
        Begin();
    }

    /// <summary>The routine of one chain as a reusable object; it goes back to the pool when its sequence lets it go.</summary>
    private sealed class Chain : IEnumerable<float>, IEnumerator<float>
    {
        private readonly lgts _owner;
        private int _state;
        private bool _pooled;

        public Chain(lgts owner) => _owner = owner;

        public Chain Rewind()
        {
            _state = 0;
            _pooled = false;
            return this;
        }

        public float Current => 1f;

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            switch (_state++)
            {
                case 0:
                    return true;
                case 1:
                    _owner.Swap();
                    return true;
                case 2:
                    _owner.End();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _state = 0;

        public void Dispose()
        {
            if (_pooled)
            {
                return;
            }
            _pooled = true;
            _owner._chains.Push(this);
        }

        public IEnumerator<float> GetEnumerator() => this;

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => this;
    }
}
