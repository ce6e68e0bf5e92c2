using System.Numerics;
using Busway.Platform.Core;

namespace Busway.World.Effects;

/// <summary>
/// Confetti and sparkles bursting around a target (the bus in its bay): four cannons at the
/// target's corners shoot colourful pieces up, which spin, flutter down and settle on the ground;
/// every <see cref="WaveSeconds"/> each cannon fires again the pieces that have settled. On each
/// enable the effect stands on the target and starts with the first wave. Everything moves with
/// scaled time, so a pause holds it; the per-frame path allocates nothing.
/// </summary>
public sealed class ConfettiBurst : Component, ITickable
{
    private const float Gravity = 9.8f;
    private const float FallSpeed = 1.7f;
    private const float RestSeconds = 1.2f;
    private const int Cannons = 4;

    /// <summary>The object the burst stands on when enabled; none leaves it where laid out.</summary>
    [LayoutOptional]
    public Transform? Target;

    /// <summary>The cannons stand at (±X, 0, ±Z) in the target's space.</summary>
    public Vector3 CannonCorner = new(2.2f, 0.3f, 5.2f);

    public float WaveSeconds = 3.2f;

    /// <summary>The pieces, children of this object; piece i belongs to cannon i % 4.</summary>
    public Transform[] Pieces = Array.Empty<Transform>();

    /// <summary>From this index on the pieces are sparkles: they twinkle instead of lying flat when they land.</summary>
    public int FirstSparkle = int.MaxValue;

    private enum Phase
    {
        Idle,
        Flying,
        Resting,
    }

    private struct Piece
    {
        public Phase Phase;
        public float Clock;
        public Vector3 Position;
        public Vector3 Velocity;
        public Vector3 Axis;
        public float Angle;
        public float Spin;
        public float Flutter;
    }

    private Piece[] _pieces = Array.Empty<Piece>();
    private readonly float[] _nextWave = new float[Cannons];
    private float _clock;
    private uint _seed;

    /// <summary>Pieces fired since the last enable, for tests.</summary>
    public int Fired { get; private set; }

    protected override void OnCreated() => _pieces = new Piece[Pieces.Length];

    protected override void OnEnabled()
    {
        if (_pieces.Length != Pieces.Length)
        {
            // Wired after creation (added to a live scene): size the state now.
            _pieces = new Piece[Pieces.Length];
        }
        if (Target is { } t)
        {
            Transform.Position = t.Position;
            Transform.Rotation = t.Rotation;
        }
        _seed = 0x2545f491u;
        _clock = 0f;
        Fired = 0;
        for (var c = 0; c < Cannons; c++)
        {
            _nextWave[c] = c * 0.18f;
        }
        for (var i = 0; i < _pieces.Length; i++)
        {
            _pieces[i] = default;
            Pieces[i].LocalScale = Vector3.Zero;
        }
    }

    public void Tick()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        _clock += dt;
        for (var c = 0; c < Cannons; c++)
        {
            if (_clock < _nextWave[c])
            {
                continue;
            }
            _nextWave[c] += WaveSeconds;
            for (var i = c; i < _pieces.Length; i += Cannons)
            {
                if (_pieces[i].Phase == Phase.Idle)
                {
                    Fire(i, c);
                }
            }
        }
        for (var i = 0; i < _pieces.Length; i++)
        {
            Step(i, dt);
        }
    }

    private void Fire(int i, int cannon)
    {
        var sx = (cannon & 1) == 0 ? 1f : -1f;
        var sz = (cannon & 2) == 0 ? 1f : -1f;
        var origin = new Vector3(sx * CannonCorner.X, CannonCorner.Y, sz * CannonCorner.Z);
        // Up and outwards, fanned a little towards the bus's middle.
        var out2 = new Vector2(sx * (0.6f + Random01()), sz * (Random01() * 1.4f - 0.5f));
        var side = 1.5f + Random01() * 3.5f;
        out2 = Vector2.Normalize(out2) * side;
        ref var p = ref _pieces[i];
        p.Phase = Phase.Flying;
        p.Clock = 0f;
        p.Position = origin;
        p.Velocity = new Vector3(out2.X, 7f + Random01() * 4f, out2.Y);
        p.Axis = Vector3.Normalize(new Vector3(Random01() - 0.5f, Random01() - 0.5f, Random01() - 0.5f) + new Vector3(0.01f, 0f, 0f));
        p.Angle = Random01() * MathF.Tau;
        p.Spin = 5f + Random01() * 9f;
        p.Flutter = Random01() * MathF.Tau;
        Fired++;
    }

    private void Step(int i, float dt)
    {
        ref var p = ref _pieces[i];
        var t = Pieces[i];
        switch (p.Phase)
        {
            case Phase.Idle:
                return;
            case Phase.Flying:
                {
                    p.Clock += dt;
                    p.Velocity.Y -= Gravity * dt;
                    // Paper falls slowly: air holds it back once it turns down, and it sways.
                    if (p.Velocity.Y < -FallSpeed)
                    {
                        p.Velocity.Y = -FallSpeed;
                    }
                    var damp = MathF.Exp(-0.9f * dt);
                    p.Velocity.X *= damp;
                    p.Velocity.Z *= damp;
                    var sway = p.Velocity.Y < 0f ? MathF.Sin(p.Clock * 4f + p.Flutter) * 0.9f : 0f;
                    p.Position += (p.Velocity + new Vector3(sway, 0f, sway * 0.5f)) * dt;
                    p.Angle += p.Spin * dt;
                    var scale = i >= FirstSparkle ? 0.75f + 0.35f * MathF.Sin(p.Clock * 17f + p.Flutter) : 1f;
                    if (p.Position.Y <= 0.03f && p.Velocity.Y < 0f)
                    {
                        p.Position.Y = 0.03f;
                        p.Phase = Phase.Resting;
                        p.Clock = 0f;
                        // Settled pieces lie flat on the ground.
                        p.Angle = 0f;
                        p.Axis = Vector3.UnitX;
                        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                    }
                    else
                    {
                        t.LocalRotation = Quaternion.CreateFromAxisAngle(p.Axis, p.Angle);
                    }
                    t.LocalPosition = p.Position;
                    t.LocalScale = new Vector3(scale);
                    break;
                }
            case Phase.Resting:
                p.Clock += dt;
                if (p.Clock >= RestSeconds)
                {
                    p.Phase = Phase.Idle;
                    t.LocalScale = Vector3.Zero;
                }
                break;
        }
    }

    private float Random01()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed >> 8) / 16777216f;
    }
}
