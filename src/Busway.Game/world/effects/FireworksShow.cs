using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Render;

namespace Busway.World.Effects;

/// <summary>
/// A fireworks show in front of a target (the bus at the terminal): rockets rise from the ground
/// and burst into coloured sparks that fly out, fall and fade, round after round for as long as
/// the object is active. On each enable the show stands <see cref="Ahead"/> metres in front of
/// the target, facing the same way, and starts from its first round. Everything moves with
/// scaled time, so a pause holds it; the per-frame path allocates nothing.
/// </summary>
/// <remarks>
/// The layout gives one rocket object and <see cref="SparksPerRocket"/> spark objects per rocket,
/// all children of this object, and the spark meshes to colour a burst with. Hidden parts sit at
/// scale 0.
/// </remarks>
public sealed class FireworksShow : Component, ITickable
{
    private const float Gravity = 3.2f;
    private const float Drag = 1.7f;
    private const float BurstSeconds = 2.3f;

    /// <summary>The object the show places itself in front of when enabled; none leaves it where laid out.</summary>
    [LayoutOptional]
    public Transform? Target;

    /// <summary>Metres in front of the target, along its heading on the ground.</summary>
    public float Ahead = 25f;

    /// <summary>Rockets leave the ground within this many metres either side of the show's centre.</summary>
    public float HalfWidth = 9f;

    public Transform[] Rockets = Array.Empty<Transform>();

    /// <summary>The sparks of rocket k are <c>Sparks[k * SparksPerRocket ..]</c>.</summary>
    public Transform[] Sparks = Array.Empty<Transform>();

    public MeshRenderer[] SparkRenderers = Array.Empty<MeshRenderer>();

    /// <summary>One spark mesh per colour; each burst takes one.</summary>
    public Mesh[] Colours = Array.Empty<Mesh>();

    public int SparksPerRocket;

    private enum Phase
    {
        Waiting,
        Rising,
        Bursting,
    }

    private struct Shell
    {
        public Phase Phase;
        public float Clock;
        public float Wait;
        public Vector3 Launch;
        public float Height;
        public float RiseSeconds;
        public float Speed;
        public float Turn;
        public Vector3 Burst;
    }

    private Shell[] _shells = Array.Empty<Shell>();
    private Vector3[] _directions = Array.Empty<Vector3>();
    private uint _seed;

    /// <summary>Bursts begun since the last enable, for tests and the trace.</summary>
    public int Bursts { get; private set; }

    protected override void OnCreated() => Prepare();

    /// <summary>Sizes the state to the wired parts; again at an enable if they were wired after creation.</summary>
    private void Prepare()
    {
        _shells = new Shell[Rockets.Length];
        // Spark directions spread evenly over a sphere (a golden-angle spiral).
        _directions = new Vector3[Math.Max(1, SparksPerRocket)];
        var n = _directions.Length;
        for (var i = 0; i < n; i++)
        {
            var y = 1f - 2f * (i + 0.5f) / n;
            var r = MathF.Sqrt(1f - y * y);
            var a = i * 2.39996f;
            // Flattened below, so that no spark of a burst comes down to the roofs.
            var up = y > 0f ? y * 0.8f + 0.15f : y * 0.45f + 0.15f;
            _directions[i] = Vector3.Normalize(new Vector3(MathF.Cos(a) * r, up, MathF.Sin(a) * r));
        }
    }

    protected override void OnEnabled()
    {
        if (_shells.Length != Rockets.Length || _directions.Length != Math.Max(1, SparksPerRocket))
        {
            Prepare();
        }
        if (Target is { } t)
        {
            var forward = t.Forward;
            forward.Y = 0f;
            forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
            Transform.Position = t.Position + forward * Ahead;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
        }
        _seed = 0x9e3779b9u;
        Bursts = 0;
        for (var k = 0; k < _shells.Length; k++)
        {
            // Staggered first launches, so that the sky fills within the first two seconds.
            _shells[k] = new Shell { Phase = Phase.Waiting, Wait = 0.1f + k * 0.45f + Random01() * 0.2f };
            Hide(Rockets[k]);
            for (var s = 0; s < SparksPerRocket; s++)
            {
                Hide(Sparks[k * SparksPerRocket + s]);
            }
        }
    }

    public void Tick()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        for (var k = 0; k < _shells.Length; k++)
        {
            Step(k, dt);
        }
    }

    private void Step(int k, float dt)
    {
        ref var sh = ref _shells[k];
        sh.Clock += dt;
        switch (sh.Phase)
        {
            case Phase.Waiting:
                if (sh.Clock >= sh.Wait)
                {
                    Launch(ref sh);
                }
                break;
            case Phase.Rising:
                {
                    var u = Math.Clamp(sh.Clock / sh.RiseSeconds, 0f, 1f);
                    // Slowing as it climbs, with a slight wobble.
                    var y = sh.Height * (1f - (1f - u) * (1f - u));
                    var wobble = MathF.Sin(sh.Clock * 13f + k) * 0.12f;
                    var rocket = Rockets[k];
                    rocket.LocalPosition = sh.Launch + new Vector3(wobble, y, 0f);
                    rocket.LocalScale = Vector3.One;
                    if (u >= 1f)
                    {
                        Hide(rocket);
                        Burst(ref sh, k);
                    }
                    break;
                }
            case Phase.Bursting:
                {
                    var t = sh.Clock;
                    var fly = sh.Speed * (1f - MathF.Exp(-Drag * t)) / Drag;
                    var along = sh.Speed * MathF.Exp(-Drag * t);
                    var fall = 0.5f * Gravity * t * t;
                    // Big and hot at first, then a steady glow, then shrinking away.
                    var life = t / BurstSeconds;
                    var size = life < 0.08f ? 1.5f - life * 6f : life < 0.55f ? 1f : MathF.Max(0f, 1f - (life - 0.55f) / 0.45f);
                    var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, sh.Turn);
                    for (var s = 0; s < SparksPerRocket; s++)
                    {
                        var dir = Vector3.Transform(_directions[s], rot);
                        var spark = Sparks[k * SparksPerRocket + s];
                        spark.LocalPosition = sh.Burst + dir * fly - new Vector3(0f, fall, 0f);
                        var velocity = dir * along - new Vector3(0f, Gravity * t, 0f);
                        if (velocity.LengthSquared() > 1e-6f)
                        {
                            spark.LocalRotation = MathUtil.LookRotation(velocity, Vector3.UnitY);
                        }
                        spark.LocalScale = new Vector3(size);
                    }
                    if (t >= BurstSeconds)
                    {
                        for (var s = 0; s < SparksPerRocket; s++)
                        {
                            Hide(Sparks[k * SparksPerRocket + s]);
                        }
                        sh.Phase = Phase.Waiting;
                        sh.Clock = 0f;
                        sh.Wait = 0.2f + Random01() * 0.9f;
                    }
                    break;
                }
        }
    }

    private void Launch(ref Shell sh)
    {
        sh.Phase = Phase.Rising;
        sh.Clock = 0f;
        sh.Launch = new Vector3((Random01() * 2f - 1f) * HalfWidth, 0.5f, (Random01() * 2f - 1f) * 3f);
        sh.Height = 19f + Random01() * 8f;
        sh.RiseSeconds = 1.1f + Random01() * 0.5f;
        sh.Speed = 15f + Random01() * 6f;
        sh.Turn = Random01() * MathF.Tau;
    }

    private void Burst(ref Shell sh, int k)
    {
        sh.Phase = Phase.Bursting;
        sh.Clock = 0f;
        sh.Burst = sh.Launch + new Vector3(0f, sh.Height, 0f);
        Bursts++;
        if (Colours.Length > 0)
        {
            var mesh = Colours[(int)(Random01() * Colours.Length) % Colours.Length];
            for (var s = 0; s < SparksPerRocket; s++)
            {
                SparkRenderers[k * SparksPerRocket + s].Mesh = mesh;
            }
        }
    }

    private static void Hide(Transform t) => t.LocalScale = Vector3.Zero;

    /// <summary>A repeatable number in [0, 1): the show is the same every time it runs.</summary>
    private float Random01()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed >> 8) / 16777216f;
    }
}
