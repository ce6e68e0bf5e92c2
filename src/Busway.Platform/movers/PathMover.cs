using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Geometry;
using Busway.Platform.Physics;

namespace Busway.Platform.Movers;

/// <summary>
/// Drives a vehicle along a Catmull-Rom spline through control points at <see cref="Speed"/>
/// metres per second (measured along the curve), facing along it; a closed loop by default.
/// Moves its object directly (give it a kinematic <see cref="RigidBody"/> and a collider to meet
/// triggers). <see cref="Pause"/> stops it where it is at once; a duration above 0 resumes it by
/// itself after that many seconds of scaled time, 0 keeps it paused until <see cref="Resume"/>.
/// After a pause it pulls away from rest at <see cref="Acceleration"/>.
/// </summary>
public sealed class PathMover : Component, IFixedStep
{
    private const int SamplesPerSegment = 16;

    private readonly List<Vector3> _points = new();
    // The curve sampled into a polyline, which measures it; null while there is no curve.
    private Polyline? _samples;
    private bool _dirty = true;
    private bool _timed;
    private float _pauseLeft;
    private RigidBody? _body;

    public bool Paused { get; private set; }

    /// <summary>Travel speed along the path, metres per second.</summary>
    public float Speed { get; set; } = 8f;

    public float Acceleration { get; set; } = 3f;

    /// <summary>Speed now, metres per second.</summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>A closed loop through the points; otherwise it stops at the last one.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Distance travelled along the path from the first point, metres (wrapped on a loop).</summary>
    public float Distance { get; set; }

    /// <summary>Length of the path, metres.</summary>
    public float Length
    {
        get
        {
            Build();
            return _samples?.Length ?? 0f;
        }
    }

    /// <summary>True once a path that is not a loop has been driven to its end.</summary>
    public bool Finished => !Loop && _points.Count > 1 && Distance >= Length;

    /// <summary>Seconds left of a timed pause; 0 for none or an open-ended one.</summary>
    public float PauseRemaining => _timed ? _pauseLeft : 0f;

    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>Sets the control points (world positions); the path is measured again.</summary>
    public void SetPath(IEnumerable<Vector3> points)
    {
        _points.Clear();
        _points.AddRange(points);
        _dirty = true;
    }

    /// <summary>Stops the movement; after <paramref name="seconds"/> (above 0) it resumes by itself, with 0 only <see cref="Resume"/> does.</summary>
    public void Pause(float seconds)
    {
        Paused = true;
        CurrentSpeed = 0f;
        _timed = seconds > 0f;
        _pauseLeft = _timed ? seconds : 0f;
        SetBodyVelocity(Vector3.Zero);
    }

    /// <summary>Continues from where it stopped.</summary>
    public void Resume()
    {
        Paused = false;
        _timed = false;
        _pauseLeft = 0f;
    }

    protected override void OnCreated() => _body = GameObject.Get<RigidBody>();

    public void FixedStep(float dt)
    {
        if (Paused)
        {
            if (!_timed)
            {
                return;
            }
            _pauseLeft -= dt;
            // Tolerance: a 2 s pause must end on the 120th step despite float sums of 1/60.
            if (_pauseLeft > 1e-4f)
            {
                return;
            }
            Resume();
        }
        Build();
        var length = _samples?.Length ?? 0f;
        if (length <= 0f)
        {
            return;
        }
        CurrentSpeed = MathUtil.MoveTowards(CurrentSpeed, MathF.Max(0f, Speed), Acceleration * dt);
        Distance += CurrentSpeed * dt;
        if (Loop)
        {
            Distance %= length;
            if (Distance < 0f)
            {
                Distance += length;
            }
        }
        else if (Distance >= length)
        {
            Distance = length;
            CurrentSpeed = 0f;
        }
        Place();
    }

    /// <summary>Puts the object on the path at <see cref="Distance"/>, facing along it.</summary>
    public void Place()
    {
        Build();
        if (_samples is null)
        {
            return;
        }
        var (pos, tangent) = Evaluate(Distance);
        Transform.Position = pos;
        var flat = new Vector2(tangent.X, tangent.Z);
        if (flat.LengthSquared() > 1e-10f)
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(flat.X, flat.Y));
            SetBodyVelocity(Vector3.Normalize(new Vector3(flat.X, 0f, flat.Y)) * CurrentSpeed);
        }
    }

    /// <summary>Position and direction on the path at a distance from the first point.</summary>
    public (Vector3 Position, Vector3 Tangent) Evaluate(float distance)
    {
        Build();
        if (_samples is null)
        {
            return (_points.Count > 0 ? _points[0] : Transform.Position, Vector3.UnitZ);
        }
        // The sample span the distance lands on, turned back into the curve's parameter.
        var (lo, f) = _samples.Locate(distance);
        var u = (lo + f) / SamplesPerSegment;
        var seg = Math.Min((int)u, Segments - 1);
        var t = u - seg;
        return (Point(seg, t), Tangent(seg, t));
    }

    private int Segments => _points.Count < 2 ? 0 : Loop ? _points.Count : _points.Count - 1;

    private void Build()
    {
        if (!_dirty)
        {
            return;
        }
        _dirty = false;
        var segs = Segments;
        if (segs == 0)
        {
            _samples = null;
            return;
        }
        var samples = new Vector3[segs * SamplesPerSegment + 1];
        samples[0] = Point(0, 0f);
        var k = 1;
        for (var s = 0; s < segs; s++)
        {
            for (var i = 1; i <= SamplesPerSegment; i++)
            {
                samples[k++] = Point(s, i / (float)SamplesPerSegment);
            }
        }
        _samples = new Polyline(samples);
    }

    private Vector3 Control(int i)
    {
        var n = _points.Count;
        return Loop ? _points[((i % n) + n) % n] : _points[Math.Clamp(i, 0, n - 1)];
    }

    private Vector3 Point(int seg, float t)
    {
        var p0 = Control(seg - 1);
        var p1 = Control(seg);
        var p2 = Control(seg + 1);
        var p3 = Control(seg + 2);
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private Vector3 Tangent(int seg, float t)
    {
        var p0 = Control(seg - 1);
        var p1 = Control(seg);
        var p2 = Control(seg + 1);
        var p3 = Control(seg + 2);
        var t2 = t * t;
        return 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (3f * p1 - p0 - 3f * p2 + p3) * t2);
    }

    private void SetBodyVelocity(Vector3 v)
    {
        if (_body is not null)
        {
            _body.Velocity = v;
        }
    }
}
