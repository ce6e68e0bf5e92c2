/*
 * Calls the trigger handlers of two stop components directly, with no physics overlap needed, and
 * reads the effect on the mover each holds in stp. traficstop makes an AgentMover wait at speed 0
 * and releases it at speed 5, while splinstop pauses and resumes a PathMover. Both react to
 * backcube volumes and ignore others.
 */
using Busway.Platform.Movers;
using Busway.World;
using static Busway.Tests.World.WorldFixture;

namespace Busway.Tests.World;

public sealed class HoldZoneTests
{
    [Fact]
    public void A_waypoint_car_is_held_in_a_zone_and_released_at_five()
    {
        traficstop stop = null!;
        AgentMover mover = null!;
        global::Busway.Platform.Physics.Collider zoneA = null!, zoneB = null!, other = null!;
        using var h = Load(s =>
        {
            var car = Obj(s, "car");
            mover = car.Add<AgentMover>();
            stop = car.Add<traficstop>();
            stop.stp = mover; // `d` stays empty
            zoneA = Volume(s, "backcube", "zoneA");
            zoneB = Volume(s, "backcube", "zoneB");
            other = Volume(s, "passing", "other");
        });
        // A starting speed other than 5 shows that release sets a fixed speed and does not restore
        // the earlier one.
        mover.ChangeSpeed(12f);

        stop.OnTriggerEnter(other);
        Assert.False(mover.Waiting);

        stop.OnTriggerEnter(zoneA);
        stop.OnTriggerEnter(zoneB);
        Assert.True(mover.Waiting);
        Assert.Equal(0f, mover.Speed);

        // Overlaps are not counted: leaving either zone releases.
        stop.OnTriggerExit(zoneA);
        Assert.False(mover.Waiting);
        Assert.Equal(5f, mover.Speed);

        stop.OnTriggerExit(other);
        Assert.Equal(5f, mover.Speed);
    }

    [Fact]
    public void A_path_car_is_paused_until_the_overlap_ends()
    {
        splinstop stop = null!;
        PathMover mover = null!;
        global::Busway.Platform.Physics.Collider zone = null!, other = null!;
        using var h = Load(s =>
        {
            var car = Obj(s, "bike");
            mover = car.Add<PathMover>();
            stop = car.Add<splinstop>();
            stop.stp = mover;
            zone = Volume(s, "backcube");
            other = Volume(s, "arrow", "other");
        });
        stop.OnTriggerEnter(zone);
        // Two minutes without an exit show that no timeout ends the pause.
        h.RunFor(120);
        Assert.True(mover.Paused);
        // Leaving an unrelated volume must not release a car that is still inside its zone.
        stop.OnTriggerExit(other);
        Assert.True(mover.Paused);
        stop.OnTriggerExit(zone);
        Assert.False(mover.Paused);
    }
}
