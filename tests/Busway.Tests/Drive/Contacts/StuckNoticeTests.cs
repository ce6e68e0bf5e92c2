using Busway.Drive.Contacts;
using Busway.Platform.Input;
using Busway.Progress;
using Busway.Settings;
using Busway.Tests.Drive.Judge;
using Busway.Tests.Harness;
using Busway.World;

namespace Busway.Tests.Drive.Contacts;

/// <summary>
/// The stuck notice on the real level: two seconds of throttle that do not move the bus, then what
/// blocks it and the way out, in the keys as bound; gone as soon as the throttle is let go.
/// </summary>
public sealed class StuckNoticeTests
{
    internal sealed record Case(GameMode Mode, bool EngineOn, Action<GameHarness> Setup, string Expected);

    internal static readonly Dictionary<string, Case> Cases = new()
    {
        // Against a building on a route: reverse, or the way back to the route.
        ["nose against a building on a route"] = new(GameMode.PickDrop, true, h =>
        {
            h.Ahead(ContactKind.Building, 6f);
            h.Throttle(4);
        }, "Blocked by a building ahead: Reverse (R) or back to route (G)"),
        // In reverse against something behind: forward.
        ["backed against a parked car"] = new(GameMode.PickDrop, true, h =>
        {
            h.Ahead(ContactKind.ParkedCar, -9f);
            h.Tap(Key.R);
            h.Throttle(4);
        }, "Blocked by a parked car behind: Forward (F) or back to route (G)"),
        // In a yard there is no route to go back to.
        ["nose against a yard's wall"] = new(GameMode.Parking, true, h =>
        {
            h.Ahead(ContactKind.Wall, 6f, tag: Tags.ParkingFail);
            h.Throttle(4);
        }, "Blocked by a wall ahead: Select reverse (R)"),
        // The engine never started: start it.
        ["the engine off"] = new(GameMode.PickDrop, false, _ => { }, "Engine off: Start the engine (E)"),
    };

    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Two_seconds_of_throttle_that_move_nothing_say_what_blocks_the_bus_and_the_way_out(string name)
    {
        var c = Cases[name];
        using var h = c.EngineOn ? JudgeSteps.Ready(1, c.Mode) : DriveFixture.Level(c.Mode, 1);
        c.Setup(h);
        var trace = h.RecordNotices();
        h.Engine.Input.PadThrottle = 1f;
        // Seek across the two seconds: nothing just before, the notice at them.
        h.RunFor(StuckNotice.HeldSeconds - GameHarness.Step);
        Assert.Null(h.StuckText());
        h.RunFrames(2);
        Assert.Equal(c.Expected, h.StuckText());
        Assert.Equal(c.Expected, trace.Lines[^1]);
        // Held on, it says it once; let go, it goes in the same frame.
        h.RunFor(2);
        Assert.Single(trace.Lines, c.Expected);
        h.Engine.Input.PadThrottle = 0f;
        h.Frame();
        Assert.Null(h.StuckText());
    }

    [Fact]
    public void Throttle_with_the_brake_and_throttle_that_moves_the_bus_say_nothing()
    {
        using var h = JudgeSteps.Ready();
        h.Ahead(ContactKind.Building, 6f);
        h.Throttle(4);
        // Both pedals: the driver is holding the bus on purpose.
        h.Engine.Input.PadThrottle = 1f;
        h.Engine.Input.PadBrake = 1f;
        h.RunFor(3);
        Assert.Null(h.StuckText());
        // Reverse selected: the throttle moves the bus away, so nothing blocks it.
        h.Engine.Input.PadBrake = 0f;
        h.Tap(Key.R);
        h.RunFor(3);
        Assert.True(h.Vehicle().Speed >= StuckNotice.StillKmh, $"{h.Vehicle().Speed} km/h");
        Assert.Null(h.StuckText());
    }

    [Fact]
    public void Standing_in_open_road_with_the_engine_running_says_nothing_and_a_stop_holds_it_quiet()
    {
        using var h = JudgeSteps.Ready();
        // Nothing to touch, but the bus held at a stop: the throttle cannot move it.
        h.Body().IsKinematic = true;
        h.Throttle(3);
        Assert.Null(h.StuckText());
    }

    [Fact]
    public void The_keys_named_are_the_ones_the_player_bound_and_change_with_them()
    {
        using var h = JudgeSteps.Ready();
        h.Ahead(ContactKind.Building, 6f);
        h.Engine.Input.PadThrottle = 1f;
        h.RunFor(StuckNotice.HeldSeconds + 2);
        Assert.Equal("Blocked by a building ahead: Reverse (R) or back to route (G)", h.StuckText());
        h.PlayerSettings.Update(s =>
        {
            var b = s.Bindings.Clone();
            Assert.True(b.TryBindKey(GameActions.GearReverse, 0, Key.V).Bound);
            return s with { Bindings = b };
        });
        h.Frame();
        Assert.Equal("Blocked by a building ahead: Reverse (V) or back to route (G)", h.StuckText());
    }
}
