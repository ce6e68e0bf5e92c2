using Busway.Drive.Guidance;
using Busway.Platform.Input;
using Busway.Platform.Ui;
using Busway.Platform.Vehicle;
using Busway.Progress;
using Busway.Settings;
using Busway.Tests.Drive;
using Busway.Tests.Harness;

namespace Busway.Tests.Settings;

/// <summary>
/// Every action rebound on the real driving scene: the new key does what the action does, the
/// key it replaced no longer does, and a key that another action has is refused and names it.
/// </summary>
public sealed class RebindingTests
{
    private const Key NewKey = Key.F7;
    private const Key OtherNewKey = Key.F8;

    public static TheoryData<string> Actions()
    {
        var d = new TheoryData<string>();
        foreach (var a in GameActions.All)
        {
            d.Add(a.Id);
        }
        return d;
    }

    /// <summary>Holds a key for a few frames; true when the action's effect showed.</summary>
    private static bool Drives(GameHarness h, InputAction a, Key key)
    {
        var v = h.Vehicle();
        h.Engine.Input.SetKey(key, true);
        h.RunFrames(40);
        var seen = a == DriveActions.Throttle ? v.Throttle > 0.5f
            : a == DriveActions.Brake ? v.BrakeInput > 0f
            : a == DriveActions.SteerLeft ? v.Steer < -0.2f
            : a == DriveActions.SteerRight ? v.Steer > 0.2f
            : v.BrakeInput >= 1f;
        h.Engine.Input.SetKey(key, false);
        h.RunFrames(30);
        return seen;
    }

    /// <summary>
    /// The level an action is tried on: the driving actions and back to the route on a route (a
    /// parking yard has no route to go back to); the other cockpit actions in a parking yard,
    /// which has every cockpit button and the top view's.
    /// </summary>
    private static GameMode ModeFor(InputAction a) =>
        Array.IndexOf(DriveActions.All, a) >= 0 || a == GameActions.BackToRoute ? GameMode.PickDrop : GameMode.Parking;

    /// <summary>
    /// How often the action has been done: the presses of the buttons bound to it, and for back to
    /// the route (whose pause-panel button is hidden while driving) the times the bus was put back.
    /// </summary>
    private static int Done(GameHarness h, InputAction a)
    {
        var n = 0;
        h.Scene.Walk(go =>
        {
            if (go.Get<Button>() is { } b && ReferenceEquals(b.HotAction, a))
            {
                n += b.Clicks;
            }
        });
        return a == GameActions.BackToRoute ? n + h.Find<RouteGuidance>().BackCount : n;
    }

    /// <summary>Taps a key; true when the action was done (<see cref="Done"/>).</summary>
    private static bool Presses(GameHarness h, InputAction a, Key key)
    {
        var before = Done(h, a);
        h.Tap(key);
        var pressed = Done(h, a) > before;
        // Put back what the press opened, so the next tap finds the cockpit as it was.
        if (a == GameActions.Pause && h.G().pausepanel.ActiveSelf)
        {
            h.Press("resume");
        }
        if (a == GameActions.Help && h.Obj("canvs/help").ActiveSelf)
        {
            h.Tap(h.Engine.Input.Bindings.KeyOf(GameActions.Help, 0));
        }
        Restore(h, a);
        return pressed;
    }

    /// <summary>The belt button hides once pressed and the door button for its 2-s sequence: both come back for the next press.</summary>
    private static void Restore(GameHarness h, InputAction a)
    {
        if (a == GameActions.SeatBelt)
        {
            h.G().seat_belt_button.SetActive(true);
        }
        if (a == GameActions.Door)
        {
            h.RunUntil(() => h.G().door_button.ActiveSelf, 5, "the door button to come back");
        }
    }

    [Theory]
    [MemberData(nameof(Actions))]
    public void A_rebound_key_does_the_action_and_the_old_one_no_longer_does(string id)
    {
        var a = GameActions.Named(id)!;
        var drive = Array.IndexOf(DriveActions.All, a) >= 0;
        using var h = DriveFixture.Level(ModeFor(a), 1);
        // The belt shows once the engine runs; the mirror button in the cockpit view.
        if (a == GameActions.SeatBelt)
        {
            h.Press("startbus");
            h.RunFrames(2);
        }
        if (a == GameActions.Mirror)
        {
            h.Press("switchcamera");
        }
        bool Works(Key k) => drive ? Drives(h, a, k) : Presses(h, a, k);

        // The pause action's Esc stays: its second key is the one that moves.
        var slot = a.FirstKeyLocked ? 1 : 0;
        var old = h.PlayerSettings.Current.Bindings.KeyOf(a, slot);
        Assert.True(old == Key.None || Works(old), $"{id}: its default key {old} does nothing");

        Assert.True(h.PlayerSettings.RebindKey(a, slot, NewKey).Bound);
        Assert.Same(h.PlayerSettings.Current.Bindings, h.Engine.Input.Bindings);
        Assert.True(Works(NewKey), $"{id}: the rebound key does nothing");
        if (old != Key.None)
        {
            Assert.False(Works(old), $"{id}: the old key {old} still works");
        }

        // Moving it again: the key it had stops working too.
        Assert.True(h.PlayerSettings.RebindKey(a, slot, OtherNewKey).Bound);
        Assert.True(Works(OtherNewKey));
        Assert.False(Works(NewKey));

        // A key of another action is refused, names that action, and changes nothing.
        var other = drive ? GameActions.Horn : DriveActions.FullBrake;
        var taken = h.PlayerSettings.Current.Bindings.KeyOf(other, 0);
        var refused = h.PlayerSettings.RebindKey(a, slot, taken);
        Assert.Equal(BindOutcome.TakenByOther, refused.Outcome);
        Assert.Same(other, refused.Other);
        Assert.Equal(OtherNewKey, h.PlayerSettings.Current.Bindings.KeyOf(a, slot));
        Assert.Same(other, h.PlayerSettings.Current.Bindings.ActionOf(taken));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Tab)]
    [InlineData(Key.Enter)]
    [InlineData(Key.F11)]
    public void The_games_own_keys_cannot_be_bound(Key key)
    {
        using var h = GameHarness.Create();
        var r = h.PlayerSettings.RebindKey(GameActions.Horn, 1, key);
        Assert.Equal(BindOutcome.Reserved, r.Outcome);
        Assert.Equal(Key.None, h.PlayerSettings.Current.Bindings.KeyOf(GameActions.Horn, 1));
        Assert.Null(h.SettingsJson());
    }

    [Fact]
    public void The_pause_actions_esc_is_locked()
    {
        using var h = GameHarness.Create();
        Assert.Equal(BindOutcome.Locked, h.PlayerSettings.RebindKey(GameActions.Pause, 0, Key.P).Outcome);
        Assert.Equal(BindOutcome.Locked, h.PlayerSettings.RebindKey(GameActions.Pause, 0, Key.None).Outcome);
        Assert.Equal(Key.Escape, h.PlayerSettings.Current.Bindings.KeyOf(GameActions.Pause, 0));
    }

    [Fact]
    public void A_key_moved_between_the_two_slots_of_one_action_leaves_the_other_slot()
    {
        using var h = GameHarness.Create();
        Assert.True(h.PlayerSettings.RebindKey(DriveActions.Throttle, 1, Key.W).Bound);
        var b = h.PlayerSettings.Current.Bindings;
        Assert.Equal((Key.None, Key.W), (b.KeyOf(DriveActions.Throttle, 0), b.KeyOf(DriveActions.Throttle, 1)));
    }

    public static TheoryData<string> PadActions()
    {
        var d = new TheoryData<string>();
        foreach (var a in GameActions.Cockpit)
        {
            d.Add(a.Id);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(PadActions))]
    public void A_gamepad_button_presses_the_cockpit_action_it_is_bound_to(string id)
    {
        var a = GameActions.Named(id)!;
        using var h = DriveFixture.Level(ModeFor(a), 1);
        if (a == GameActions.SeatBelt)
        {
            h.Press("startbus");
            h.RunFrames(2);
        }
        if (a == GameActions.Mirror)
        {
            h.Press("switchcamera");
        }
        var old = h.PlayerSettings.Current.Bindings.PadOf(a);
        // Every button has an action by default: one is taken from another action first.
        var donor = a == GameActions.Horn ? GameActions.Door : GameActions.Horn;
        var free = h.PlayerSettings.Current.Bindings.PadOf(donor);
        Assert.True(h.PlayerSettings.RebindPad(donor, PadButton.None).Bound);
        Assert.True(h.PlayerSettings.RebindPad(a, free).Bound);
        Assert.True(PadPresses(h, a, free), $"{id}: the gamepad button does nothing");
        if (old != PadButton.None)
        {
            Assert.False(PadPresses(h, a, old), $"{id}: the old button still works");
        }
        // A button of another action is refused and names it.
        var other = a == GameActions.Engine ? GameActions.SeatBelt : GameActions.Engine;
        var refused = h.PlayerSettings.RebindPad(a, h.PlayerSettings.Current.Bindings.PadOf(other));
        Assert.Equal(BindOutcome.TakenByOther, refused.Outcome);
        Assert.Same(other, refused.Other);
        Assert.Equal(free, h.PlayerSettings.Current.Bindings.PadOf(a));
    }

    private static bool PadPresses(GameHarness h, InputAction a, PadButton pad)
    {
        var before = Done(h, a);
        h.Engine.Input.SetPad(pad, true);
        h.Frame();
        h.Engine.Input.SetPad(pad, false);
        h.Frame();
        var pressed = Done(h, a) > before;
        if (a == GameActions.Pause && h.G().pausepanel.ActiveSelf)
        {
            h.Press("resume");
        }
        if (a == GameActions.Help && h.Obj("canvs/help").ActiveSelf)
        {
            h.Tap(Key.F1);
        }
        Restore(h, a);
        return pressed;
    }

    [Fact]
    public void Driving_actions_take_no_gamepad_button()
    {
        using var h = GameHarness.Create();
        foreach (var a in DriveActions.All)
        {
            Assert.Equal(BindOutcome.Locked, h.PlayerSettings.RebindPad(a, PadButton.South).Outcome);
        }
    }
}
