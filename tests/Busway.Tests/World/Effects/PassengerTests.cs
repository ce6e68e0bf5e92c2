/*
 * Runs the boarding passengers effect beside a stationary bus and follows the walkers through a
 * stop. Walkers lists the boarders first and the alighters after them, so the index i < Boarders
 * tells the two apart throughout. Activating the effect starts the sequence, and switching it off
 * and on starts it anew at the bus's current place. Door and walker positions are compared in the
 * effect's local frame, where +X is the kerb side, with a few checks in world space.
 */
using System.Numerics;
using Busway.World.Effects;
using static Busway.Tests.World.Effects.EffectsFixture;

namespace Busway.Tests.World.Effects;

/// <summary>The passengers of a stop's door sequence (`way_p`).</summary>
public sealed class PassengerTests
{
    /// <summary>The door sequence's wait at a stop after the doors have opened.</summary>
    private const double StopSeconds = 13.0;

    [Fact]
    public void Boarders_wait_on_the_kerb_beside_the_front_door_and_alighters_are_still_inside()
    {
        var (h, _, fx) = Load("way_p");
        using var _h = h;
        var people = fx.Get<BoardingPassengers>()!;
        fx.SetActive(true);
        for (var i = 0; i < people.Walkers.Length; i++)
        {
            var w = people.Walkers[i];
            if (i < people.Boarders)
            {
                Assert.True(w.ActiveSelf);
                // Distance from the door towards the kerb, independent of where the bus stands or
                // faces.
                var right = w.Transform.LocalPosition.X - people.FrontDoor.X;
                Assert.InRange(right, 3f, 5f);
                Assert.InRange(w.Transform.LocalPosition.Z, people.FrontDoor.Z - 2f, people.FrontDoor.Z + 2f);
                // In the world: to the right of the bus (which faces east, so its right is south).
                Assert.True(w.Transform.Position.Z < BusAt.Z - 3f, $"{w.Name} at {w.Transform.Position}");
            }
            else
            {
                Assert.False(w.ActiveSelf);
            }
        }
    }

    [Fact]
    public void Every_boarder_reaches_the_door_within_the_stop_and_is_hidden_as_it_steps_in()
    {
        var (h, _, fx) = Load("way_p");
        using var _h = h;
        var people = fx.Get<BoardingPassengers>()!;
        fx.SetActive(true);
        // Keeps each boarder's last visible position, as it shows where the boarder vanished.
        var last = new Vector3[people.Boarders];
        // Zero means not hidden yet; the clock is advanced before the check, so a real time is
        // above zero.
        var hiddenAt = new double[people.Boarders];
        var swung = false;
        var t = 0.0;
        while (t < StopSeconds)
        {
            h.Frame();
            t += global::Busway.Platform.Core.GameTime.FixedStep;
            for (var i = 0; i < people.Boarders; i++)
            {
                var w = people.Walkers[i];
                if (w.ActiveSelf)
                {
                    last[i] = w.Transform.LocalPosition;
                    // X of the quaternion is the sine of half the angle, so 0.1 stands for a swing
                    // of about 11.5 degrees. Once seen in any frame the flag stays set.
                    swung |= MathF.Abs(people.LeftLegs[i].LocalRotation.X) > 0.1f;
                }
                else if (hiddenAt[i] == 0)
                {
                    hiddenAt[i] = t;
                }
            }
        }
        Assert.Equal(people.Boarders, people.Boarded);
        for (var i = 0; i < people.Boarders; i++)
        {
            // Also fails for a boarder that was never hidden, whose time is still 0.
            Assert.True(hiddenAt[i] > 1.5, $"boarder {i} hidden at {hiddenAt[i]} s, before it could walk there");
            Assert.True(Vector3.Distance(last[i], people.FrontDoor) < 0.5f, $"boarder {i} vanished at {last[i]}, not at the door");
            if (i > 0)
            {
                // Strictly later than the one before, so two boarders may not step in during the
                // same frame.
                Assert.True(hiddenAt[i] > hiddenAt[i - 1], "one after another");
            }
        }
        Assert.True(swung, "legs swing while walking");
        // The alighters came out of the rear door and walked off along the pavement.
        for (var i = people.Boarders; i < people.Walkers.Length; i++)
        {
            var w = people.Walkers[i];
            Assert.True(w.ActiveSelf);
            // Distance from the rear door, whereas the next check takes the sideways part alone:
            // walking 5 m along the road would pass this one but not that.
            Assert.True(Vector3.Distance(w.Transform.LocalPosition, people.RearDoor) > 5f, $"{w.Name} still at {w.Transform.LocalPosition}");
            Assert.True(w.Transform.LocalPosition.X > people.RearDoor.X + 2f, "on the kerb, not on the road");
        }
    }

    [Fact]
    public void Walking_holds_while_paused()
    {
        var (h, _, fx) = Load("way_p");
        using var _h = h;
        fx.SetActive(true);
        h.RunFor(3);
        // Copies the local poses of the whole tree; the comparison after two paused seconds is
        // exact, with no tolerance.
        var before = Poses(fx);
        h.Engine.Time.TimeScale = 0f;
        h.RunFor(2);
        Assert.Equal(before, Poses(fx));
    }

    [Fact]
    public void At_the_next_stop_the_passengers_wait_beside_the_bus_again_and_board_again()
    {
        var (h, bus, fx) = Load("way_p");
        using var _h = h;
        var people = fx.Get<BoardingPassengers>()!;
        fx.SetActive(true);
        h.RunFor(StopSeconds);
        // The effect has to go off before it can be activated again, and the bus moves in between,
        // as on the way to another stop.
        fx.SetActive(false);
        Assert.Equal(people.Boarders, people.Boarded);

        bus.Transform.Position = new Vector3(3f, 0f, -200f);
        bus.Transform.Rotation = Quaternion.Identity;
        fx.SetActive(true);
        // Read before any frame has run, so the count and the positions below must be reset by the
        // activation itself.
        Assert.Equal(0, people.Boarded);
        for (var i = 0; i < people.Boarders; i++)
        {
            var w = people.Walkers[i];
            // Checks the hierarchy, because the effect's root was inactive too and would hide a
            // walker that is active itself.
            Assert.True(w.ActiveInHierarchy);
            // Facing north: the kerb is to the east.
            Assert.InRange(w.Transform.Position.X, 3f + people.FrontDoor.X + 3f, 3f + people.FrontDoor.X + 5f);
        }
        // A second full stop shows that the reset covers the walk and not just the starting
        // places.
        h.RunFor(StopSeconds);
        Assert.Equal(people.Boarders, people.Boarded);
    }
}
