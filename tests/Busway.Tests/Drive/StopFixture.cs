using System.Numerics;
using Busway.Art;
using Busway.Drive;
using Busway.Drive.Guidance;
using Busway.Layout.Levels;
using Busway.Platform.Core;
using Busway.Tests.Drive.Guidance;
using Busway.Tests.Harness;

namespace Busway.Tests.Drive;

/// <summary>A stop of the route being played: its leg, its event and the volume laid out for it.</summary>
internal sealed record RouteStop(int Leg, RouteEvent Event, GameObject Volume)
{
    /// <summary>Where the stop's volume begins along its leg, metres: the bus's front comes to rest there.</summary>
    public float NearEnd => Event.At - Event.Length / 2f;

    public override string ToString() => $"the stop at {Event.At} m of leg {Leg + 1}";
}

/// <summary>Brings the bus to a stop the way a driver does: rolling in at walking pace and braking to rest where the test says.</summary>
internal static class StopFixture
{
    public const float WalkingKmh = 5f;

    /// <summary>The played route's stops, in the order of its legs.</summary>
    public static List<RouteStop> Stops(this GameHarness h)
    {
        var file = h.File();
        var volumes = h.Guidance().Volumes;
        var stops = new List<RouteStop>();
        for (var l = 0; l < file.Legs.Count; l++)
        {
            foreach (var e in file.Legs[l].Events.Where(e => e.Tag == "start_parking"))
            {
                stops.Add(new RouteStop(l, e, volumes[e]));
            }
        }
        return stops;
    }

    public static StopReach Reach(this GameHarness h) => h.Find<StopReach>();

    public static DoorButtonLook DoorLook(this GameHarness h) => h.Find<DoorButtonLook>();

    /// <summary>How far the bus's front is short of the stop's near end along its leg, metres (negative: past it).</summary>
    public static float ShortOf(this GameHarness h, RouteStop stop)
    {
        var (at, _) = h.BusPose();
        var leg = h.File().Legs[stop.Leg];
        var (along, _) = RouteLine.Project(leg, at, stop.NearEnd - 40f, stop.NearEnd + 40f, stop.NearEnd);
        return stop.NearEnd - (along + BusModel.BodyFrontZ);
    }

    /// <summary>
    /// Puts the bus on the stop's leg with its front <paramref name="from"/> metres short of the
    /// stop's near end, rolling at <paramref name="kmh"/>, and brakes it evenly to rest with its
    /// front <paramref name="shortBy"/> metres short (the brake is worked out each frame from what
    /// is left, as a driver eases off). <paramref name="watch"/> sees every frame of the roll with
    /// the front's shortfall. Returns once the bus stands; fails after 10 s.
    /// </summary>
    public static void RollToRest(this GameHarness h, RouteStop stop, float shortBy, float from, float kmh = WalkingKmh, Action<float>? watch = null)
    {
        h.PlaceBus(stop.NearEnd - from - BusModel.BodyFrontZ, leg: stop.Leg);
        // One frame standing there, so that the vehicle takes the bus's new heading as its own.
        h.Frame();
        h.RollOnToRest(stop, shortBy, kmh, watch);
    }

    /// <summary>As <see cref="RollToRest"/>, from where the bus stands now.</summary>
    public static void RollOnToRest(this GameHarness h, RouteStop stop, float shortBy, float kmh = WalkingKmh, Action<float>? watch = null)
    {
        var vehicle = h.Vehicle();
        var forward = h.G().myplayer.Transform.Forward;
        h.Body().Velocity = new Vector3(forward.X, 0f, forward.Z) * (kmh / 3.6f);
        var frames = 0;
        do
        {
            var left = h.ShortOf(stop) - shortBy;
            var v = vehicle.SignedSpeed;
            var needed = left > 0.002f ? v * v / (2f * left) : vehicle.FullBrakeDeceleration;
            vehicle.BrakeInput = Math.Clamp((needed - vehicle.RollingResistance) / vehicle.FullBrakeDeceleration, 0f, 1f);
            h.Frame();
            watch?.Invoke(h.ShortOf(stop));
            if (++frames > 600)
            {
                throw new Xunit.Sdk.XunitException($"The bus did not come to rest before {stop} within 10 s; it rolls at {vehicle.Speed:0.00} km/h {h.ShortOf(stop):0.00} m short.");
            }
        }
        while (vehicle.Speed > 0f);
    }
}
