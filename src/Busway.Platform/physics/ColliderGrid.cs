using System.Numerics;

namespace Busway.Platform.Physics;

/// <summary>
/// A uniform grid over the colliders that have no rigid body (the static world). A collider is
/// filed again only when its box changed; one that would cover very many cells goes to a short
/// list that every query checks.
/// </summary>
internal sealed class ColliderGrid
{
    public const float CellSize = 8f;
    private const int MaxCellsPerCollider = 256;

    /// <summary>Cells kept ready by <see cref="TopUp"/>.</summary>
    public const int SpareCells = 256;

    private readonly Dictionary<long, List<Collider>> _cells = new();
    private readonly List<Collider> _large = new();

    /// <summary>
    /// Lists for cells met for the first time, so that an object switched on mid-drive where
    /// nothing stood before (a stop's barrier) is filed without allocating.
    /// </summary>
    private readonly Stack<List<Collider>> _spare = new();
    private int _stamp;

    /// <summary>Room made in every cell by <see cref="TopUp"/> for colliders switched on later.</summary>
    public const int SpareRoom = 4;

    /// <summary>
    /// Makes <see cref="SpareCells"/> new cells ready and room for <see cref="SpareRoom"/> more
    /// colliders in every cell: after filing many colliders at once (a load), when allocating
    /// costs nothing that shows.
    /// </summary>
    public void TopUp()
    {
        _cells.EnsureCapacity(_cells.Count + SpareCells);
        foreach (var list in _cells.Values)
        {
            list.EnsureCapacity(list.Count + SpareRoom);
        }
        while (_spare.Count < SpareCells)
        {
            _spare.Push(new List<Collider>(SpareRoom));
        }
    }

    public void Update(Collider c)
    {
        Remove(c);
        var b = c.World;
        var x0 = Cell(b.Min.X);
        var z0 = Cell(b.Min.Y);
        var x1 = Cell(b.Max.X);
        var z1 = Cell(b.Max.Y);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider)
        {
            _large.Add(c);
            c.InLarge = true;
            return;
        }
        c.CellMinX = x0;
        c.CellMinZ = z0;
        c.CellMaxX = x1;
        c.CellMaxZ = z1;
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                var key = Key(x, z);
                if (!_cells.TryGetValue(key, out var list))
                {
                    list = _spare.Count > 0 ? _spare.Pop() : new List<Collider>(SpareRoom);
                    _cells[key] = list;
                }
                list.Add(c);
            }
        }
        c.InGrid = true;
    }

    public void Remove(Collider c)
    {
        if (c.InLarge)
        {
            _large.Remove(c);
            c.InLarge = false;
        }
        if (!c.InGrid)
        {
            return;
        }
        for (var x = c.CellMinX; x <= c.CellMaxX; x++)
        {
            for (var z = c.CellMinZ; z <= c.CellMaxZ; z++)
            {
                if (_cells.TryGetValue(Key(x, z), out var list))
                {
                    list.Remove(c);
                }
            }
        }
        c.InGrid = false;
    }

    /// <summary>Adds to <paramref name="into"/> each filed collider whose bounds meet the rectangle, once.</summary>
    public void Query(Vector2 min, Vector2 max, List<Collider> into)
    {
        _stamp++;
        var x0 = Cell(min.X);
        var z0 = Cell(min.Y);
        var x1 = Cell(max.X);
        var z1 = Cell(max.Y);
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list))
                {
                    continue;
                }
                for (var i = 0; i < list.Count; i++)
                {
                    Take(list[i], min, max, into);
                }
            }
        }
        for (var i = 0; i < _large.Count; i++)
        {
            Take(_large[i], min, max, into);
        }
    }

    private void Take(Collider c, Vector2 min, Vector2 max, List<Collider> into)
    {
        if (c.Stamp == _stamp)
        {
            return;
        }
        c.Stamp = _stamp;
        if (GroundBox.BoundsOverlap(c.World, min, max))
        {
            into.Add(c);
        }
    }

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) / CellSize);

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
}
