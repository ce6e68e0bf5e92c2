using Busway.Drive.Judge;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Ui;
using Busway.World;

namespace Busway.Drive.Contacts;

/// <summary>
/// What a contact costs, told at once: every contact the driving judge notes (an obstacle, a
/// building, a rock, the kerb, a traffic vehicle; in a parking yard every touch) plays a short
/// thud (a scrape when met gently), shakes the camera by its speed and shows a small notice
/// naming the thing and the points the judge took ("Kerb -5"; in a yard "Cone -12 - 2 lives
/// left", the chances as the yard's LIVES display counts them). Touches of the same kind that follow within <see cref="GroupSeconds"/> of the last
/// join its notice ("Building x2 -16"); a scrape along one wall, which the judge charges once, is
/// one touch of one notice that stays while the scrape goes on; a notice goes
/// <see cref="ShowSeconds"/> after its last touch. Up to <see cref="Rows"/> notices show, the
/// newest on top. Seconds are game seconds (a pause keeps them on screen). A rock's own sound is
/// the rock handler's; here it only shakes and shows. Everything is made at load: a contact
/// allocates nothing. Trace lines of kind "notice" give each notice's text as it shows or grows.
/// </summary>
public sealed class ContactNotices : Component, ITickable
{
    public const float GroupSeconds = 1.5f;
    public const float ShowSeconds = 3f;
    public const int Rows = 2;

    /// <summary>Met slower than this (m/s along the contact) a solid thing scrapes; faster it thuds.</summary>
    public const float ScrapeBelow = 1f;

    /// <summary>The thud's volume from a touch to an impact of <see cref="CameraShake.HardestMetresPerSecond"/>.</summary>
    public const float QuietestThud = 0.4f;

    public gameplay Controller = null!;
    public CameraShake Shake = null!;
    public AudioSource Thud = null!;
    public AudioSource Scrape = null!;

    /// <summary>The rows' cards, the top one first, and their texts.</summary>
    public GameObject[] Cards = null!;

    public Label[] Texts = null!;

    public StuckNotice Stuck = null!;

    /// <summary>In a compact layout the stuck notice stands where the rows do (a parking yard's): they make room while it shows.</summary>
    public bool SharesCompactPlace;

    private struct Group
    {
        public bool Shown;
        public ContactKind Kind;
        public int Touches;
        public int Points;
        public bool CostsChance;
        public double Last;
    }

    /// <summary>Frames of 1/60 s add up to a hair over their sum in floating point: a touch exactly at a limit is within it.</summary>
    private const double Allowance = 1e-4;

    private readonly ContactNote[] _pending = new ContactNote[16];
    private int _pendingCount;
    private readonly Group[] _groups = new Group[Rows];
    private readonly char[] _chars = new char[96];
    private int _chancesShown = int.MinValue;

    /// <summary>Contacts told so far, and the points they cost together.</summary>
    public int Told { get; private set; }

    public int PointsTold { get; private set; }

    /// <summary>The judge noted a contact; it is told in this frame's tick, after every contact handler has run (a yard's chances counted).</summary>
    public void Noted(in ContactNote note)
    {
        if (_pendingCount < _pending.Length)
        {
            _pending[_pendingCount++] = note;
        }
    }

    public void Tick()
    {
        var now = Time.Time;
        var changed = false;
        for (var i = 0; i < _pendingCount; i++)
        {
            Tell(_pending[i], now);
            changed = true;
        }
        _pendingCount = 0;
        for (var i = 0; i < Rows; i++)
        {
            if (_groups[i].Shown && now - _groups[i].Last > ShowSeconds + Allowance)
            {
                _groups[i].Shown = false;
                changed = true;
            }
        }
        var chances = Controller.fail_count;
        if (chances != _chancesShown)
        {
            _chancesShown = chances;
            changed = true;
        }
        if (changed)
        {
            for (var i = 0; i < Rows; i++)
            {
                Write(i);
            }
        }
        var room = !(SharesCompactPlace && Stuck.Showing && Engine.Ui.Compact);
        for (var i = 0; i < Rows; i++)
        {
            Cards[i].SetActive(_groups[i].Shown && room);
        }
    }

    private void Tell(in ContactNote note, double now)
    {
        Told++;
        PointsTold += note.Points;
        Sound(note);
        Shake.Contact(note.MetresPerSecond);
        var row = -1;
        for (var i = 0; i < Rows && row < 0; i++)
        {
            if (_groups[i].Shown && _groups[i].Kind == note.Kind && now - _groups[i].Last <= GroupSeconds + Allowance)
            {
                row = i;
            }
        }
        if (row < 0)
        {
            // A new notice on top; the others move down and the oldest goes.
            for (var i = Rows - 1; i > 0; i--)
            {
                _groups[i] = _groups[i - 1];
            }
            row = 0;
            _groups[0] = new Group { Shown = true, Kind = note.Kind };
        }
        ref var g = ref _groups[row];
        // A scrape going on keeps its notice up; it is no new touch.
        if (!note.Continues || g.Touches == 0)
        {
            g.Touches++;
        }
        g.Points += note.Points;
        g.CostsChance |= note.CostsChance;
        g.Last = now;
        if (Engine.Trace.Enabled)
        {
            // The chances as they stand after this frame's handlers.
            var n = Compose(g, Controller.fail_count);
            Engine.Trace.Event(TraceKinds.Notice, new string(_chars, 0, n));
        }
    }

    private void Sound(in ContactNote note)
    {
        if (note.Kind == ContactKind.Rock)
        {
            return;
        }
        var hard = Math.Clamp(note.MetresPerSecond / CameraShake.HardestMetresPerSecond, 0f, 1f);
        if (note.Fault != Fault.Kerb && note.MetresPerSecond < ScrapeBelow)
        {
            Scrape.Play();
            return;
        }
        // A wheel onto the kerb is a softer knock than a body into a wall.
        var volume = QuietestThud + (1f - QuietestThud) * hard;
        Thud.Volume = note.Fault == Fault.Kerb ? volume * 0.6f : volume;
        Thud.Play();
    }

    private void Write(int row)
    {
        if (!_groups[row].Shown)
        {
            return;
        }
        var n = Compose(_groups[row], Controller.fail_count);
        Texts[row].SetText(_chars.AsSpan(0, n));
    }

    private int Compose(in Group g, int chancesLeft) =>
        ContactWords.ContactText(_chars, g.Kind, g.Touches, g.Points, g.CostsChance ? chancesLeft : null);
}
