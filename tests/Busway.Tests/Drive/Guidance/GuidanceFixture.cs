using System.Numerics;
using Busway.Drive.Guidance;
using Busway.Layout.Levels;
using Busway.Platform.Core;
using Busway.Progress;
using Busway.Tests.Harness;

namespace Busway.Tests.Drive.Guidance;

/// <summary>A pick-and-drop level with the guidance at hand and the bus put where a test wants it.</summary>
internal static class GuidanceFixture
{
    public static GameHarness Level(int level) => DriveFixture.Level(GameMode.PickDrop, level);

    public static RouteGuidance Guidance(this GameHarness h) => h.Find<RouteGuidance>();

    public static LevelFile File(this GameHarness h) => h.Config.Levels.For(Busway.Menu.mainmanu.pk_levelno);

    /// <summary>Puts the bus <paramref name="aside"/> metres to the right of the line at <paramref name="along"/> of leg <paramref name="leg"/>, turned <paramref name="turn"/> degrees from the line's heading, and stopped.</summary>
    public static void PlaceBus(this GameHarness h, float along, float aside = 0f, float turn = 0f, int leg = 0)
    {
        var (p, heading) = h.File().Legs[leg].PointAt(along);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(heading));
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var bus = h.G().myplayer.Transform;
        bus.Position = p.ToWorld() + right * aside;
        bus.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(heading + turn));
        var body = h.Body();
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = 0f;
    }

    /// <summary>The bus's place on the ground (x, z) and its heading.</summary>
    public static (Vector2 At, float Heading) BusPose(this GameHarness h)
    {
        var t = h.G().myplayer.Transform;
        return (new Vector2(t.Position.X, t.Position.Z), MathUtil.Heading(t.Forward));
    }

    /// <summary>Frames for <paramref name="seconds"/> of game time.</summary>
    public static void RunGameSeconds(this GameHarness h, double seconds) => h.RunFrames((int)Math.Round(seconds / GameHarness.Step));
}

/// <summary>A trace that keeps the game's own lines of named values (the bus's), for tests that read them.</summary>
internal sealed class FieldsRecorder : EventTrace
{
    public override bool Enabled => true;

    public List<(string Kind, Dictionary<string, object> Fields)> Lines { get; } = new();

    public override void Fields(string kind, ReadOnlySpan<TraceField> fields)
    {
        var d = new Dictionary<string, object>();
        foreach (var f in fields)
        {
            d[f.Name] = f.Text is { } t ? t : f.Number;
        }
        Lines.Add((kind, d));
    }

    public IEnumerable<Dictionary<string, object>> Bus(string? why = null) =>
        Lines.Where(l => l.Kind == "bus" && (why is null || (string)l.Fields["why"] == why)).Select(l => l.Fields);
}
