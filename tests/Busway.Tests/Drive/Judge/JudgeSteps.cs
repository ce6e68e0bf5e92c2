using System.Numerics;
using Busway.Drive.Judge;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Progress;
using Busway.Tests.Harness;

namespace Busway.Tests.Drive.Judge;

/// <summary>Drives the real bus of a loaded level the way a player would, for the judge's tests.</summary>
internal static class JudgeSteps
{
    public static DriveJudge Judge(this GameHarness h) => h.Find<DriveJudge>();

    /// <summary>A pick-and-drop level with the engine running and the belt on, the bus standing on its start.</summary>
    public static GameHarness Ready(int level = 1, GameMode mode = GameMode.PickDrop)
    {
        var h = DriveFixture.Level(mode, level);
        h.Tap(Key.E);
        h.RunFor(2.2);
        h.Tap(Key.B);
        return h;
    }

    /// <summary>Puts the bus standing at (x, z) facing <paramref name="heading"/> degrees (0 north, 90 east).</summary>
    public static void Place(this GameHarness h, float x, float z, float heading)
    {
        var bus = h.G().myplayer.Transform;
        bus.Position = new Vector3(x, 0f, z);
        bus.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(heading));
        h.Body().Velocity = Vector3.Zero;
        h.Body().AngularVelocity = 0f;
    }

    /// <summary>Moves the standing bus forward by <paramref name="metres"/> in one go, as far as the judge can tell a step of driving.</summary>
    public static void Nudge(this GameHarness h, float metres)
    {
        var bus = h.G().myplayer.Transform;
        bus.Position += bus.Forward * metres;
        h.Frame();
    }

    /// <summary>Gamepad pedals and steering for <paramref name="seconds"/>.</summary>
    public static void Pad(this GameHarness h, float throttle, float brake, float steer, double seconds)
    {
        var input = h.Engine.Input;
        input.PadThrottle = throttle;
        input.PadBrake = brake;
        input.PadSteer = steer;
        h.RunFor(seconds);
        input.PadThrottle = 0f;
        input.PadBrake = 0f;
        input.PadSteer = 0f;
    }

    /// <summary>Speeds up gently to <paramref name="kmh"/> and keeps it for <paramref name="holdSeconds"/>, never braking hard.</summary>
    public static void Cruise(this GameHarness h, float kmh, double holdSeconds = 0, float steer = 0f)
    {
        var input = h.Engine.Input;
        var v = h.Vehicle();
        h.RunUntil(() =>
        {
            input.PadThrottle = v.Speed < kmh ? 1f : 0f;
            input.PadSteer = steer;
            return v.Speed >= kmh;
        }, 40, $"the bus to reach {kmh} km/h");
        for (var i = 0; i < (int)(holdSeconds * 60); i++)
        {
            input.PadThrottle = Math.Clamp((kmh - v.Speed) * 0.2f, 0f, 1f);
            input.PadBrake = Math.Clamp((v.Speed - kmh - 1f) * 0.05f, 0f, 0.2f);
            input.PadSteer = steer;
            h.Frame();
        }
        input.PadThrottle = 0f;
        input.PadBrake = 0f;
        input.PadSteer = 0f;
    }

    /// <summary>Holds <paramref name="key"/> down until the bus stands, then lets it go.</summary>
    public static void StopOnKey(this GameHarness h, Key key)
    {
        var v = h.Vehicle();
        h.Engine.Input.SetKey(key, true);
        h.RunUntil(() => v.Speed < 0.5f, 20, $"the bus to stop on {key}");
        h.Engine.Input.SetKey(key, false);
        h.RunFor(0.5);
    }

    public static int Count(this GameHarness h, Fault fault) => h.Judge().Tally.Count(fault);
}
