using Busway.Platform.Movers;
using Busway.Platform.Physics;

namespace Busway.World.Traffic;

/// <summary>
/// The traffic vehicles inside a trigger, in fixed arrays so that counting them allocates
/// nothing: each one's collider, its mover (waypoint or spline) and how many of the trigger's
/// boxes it overlaps.
/// </summary>
internal sealed class Occupants(int capacity)
{
    private readonly Collider?[] _others = new Collider?[capacity];
    private readonly int[] _pieces = new int[capacity];
    private readonly AgentMover?[] _agents = new AgentMover?[capacity];
    private readonly PathMover?[] _paths = new PathMover?[capacity];

    public int Count { get; private set; }

    public bool Full => Count == _others.Length;

    public Collider Collider(int i) => _others[i]!;

    public AgentMover? Agent(int i) => _agents[i];

    public PathMover? Path(int i) => _paths[i];

    /// <summary>Whether the vehicle stands at the end of a line that is not a loop: it never moves again.</summary>
    public bool Finished(int i) => (_agents[i]?.Finished ?? false) || (_paths[i]?.Finished ?? false);

    /// <summary>The traffic hold components of the vehicle a collider belongs to; both null for anything else.</summary>
    public static (traficstop? Agent, splinstop? Path) HoldsOf(Collider other)
    {
        var party = other.AttachedBody?.GameObject ?? other.GameObject;
        return (party.Get<traficstop>(), party.Get<splinstop>());
    }

    public int IndexOf(Collider c)
    {
        for (var i = 0; i < Count; i++)
        {
            if (ReferenceEquals(_others[i], c))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Adds a vehicle overlapping one box; the caller checks <see cref="Full"/> and that it is not in yet.</summary>
    public void Add(Collider other, AgentMover? agent, PathMover? path)
    {
        _others[Count] = other;
        _pieces[Count] = 1;
        _agents[Count] = agent;
        _paths[Count] = path;
        Count++;
    }

    /// <summary>One more box of the trigger overlaps vehicle <paramref name="i"/>.</summary>
    public void EnterPiece(int i) => _pieces[i]++;

    /// <summary>One box fewer overlaps vehicle <paramref name="i"/>; true when none is left.</summary>
    public bool LeavePiece(int i) => --_pieces[i] <= 0;

    public void RemoveAt(int i)
    {
        Count--;
        _others[i] = _others[Count];
        _pieces[i] = _pieces[Count];
        _agents[i] = _agents[Count];
        _paths[i] = _paths[Count];
        _others[Count] = null;
        _agents[Count] = null;
        _paths[Count] = null;
    }

    public void Clear()
    {
        while (Count > 0)
        {
            RemoveAt(Count - 1);
        }
    }
}
