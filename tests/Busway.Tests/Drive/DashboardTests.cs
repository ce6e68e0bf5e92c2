/*
 * Checks what the driver's dashboard shows and sounds: the engine button's faces, the clock, the
 * chances left, the gear sound and the belt warning. Tests start a level through DriveFixture,
 * which has already run one frame, then change an input such as the speed, gear or clock and read
 * the result off the gameplay object. Some call Tick to run that object's step alone, others let
 * the harness run whole frames.
 */
using Busway.Platform.Vehicle;
using System.Globalization;
using Busway.Progress;
using Busway.TestKit;
using Busway.Tests.Harness;

namespace Busway.Tests.Drive;

public sealed class DashboardTests
{
    /// <summary>
    /// The engine is started first, since a slow bus gets start_button2 back only then. The rows
    /// sit just either side of the limit: 5.01 shows green, 4.99 shows start_button2.
    /// </summary>
    [Theory]
    [InlineData(5.01f, true, false, false)]
    [InlineData(4.99f, false, false, true)]
    public void Moving_faster_than_5_hides_the_engine_button_and_slower_brings_back_its_running_face(float speed, bool green, bool start, bool start2)
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        h.Press("startbus");
        h.Vehicle().Speed = speed;
        g.Tick();
        Assert.Equal(green, g.green.ActiveSelf);
        Assert.Equal(green, g.flip.Enabled);
        Assert.Equal(start, g.start_button.ActiveSelf);
        Assert.Equal(start2, g.start_button2.ActiveSelf);
    }

    /// <summary>
    /// The speed of 10 first puts the dashboard in its moving state. If 5 then counted as slow,
    /// green would go out and start_button2 would come back.
    /// </summary>
    [Fact]
    public void Exactly_5_kmh_leaves_the_dashboard_as_it_was()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        h.Press("startbus");
        h.Vehicle().Speed = 10f;
        g.Tick();
        h.Vehicle().Speed = 5f;
        g.Tick();
        Assert.True(g.green.ActiveSelf);
        Assert.True(g.flip.Enabled);
        Assert.False(g.start_button.ActiveSelf);
        Assert.False(g.start_button2.ActiveSelf);
    }

    /// <summary>
    /// With startbus never pressed, the roll at 8 takes start_button away and the stop at 0 brings
    /// back neither face; the three extra frames show that no later step restores one.
    /// </summary>
    [Fact]
    public void Rolling_with_the_engine_off_loses_both_engine_faces_for_good()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        h.Vehicle().Speed = 8f;
        g.Tick();
        h.Vehicle().Speed = 0f;
        g.Tick();
        h.RunFrames(3);
        Assert.False(g.start_button.ActiveSelf);
        Assert.False(g.start_button2.ActiveSelf);
        Assert.False(g.green.ActiveSelf);
    }

    /// <summary>
    /// Hour 13 reads 01 with the PM designator, and half past midnight reads 12, not 00, with the
    /// AM one.
    /// </summary>
    [Theory]
    [InlineData(13, 5, 9, "01:05:09", true)]
    [InlineData(0, 30, 0, "12:30:00", false)]
    public void The_clock_reads_twelve_hour_time_with_the_cultures_designator(int hour, int minute, int second, string digits, bool pm)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            using var h = DriveFixture.Level(GameMode.PickDrop, 1);
            h.App.Clock = () => new DateTime(2026, 3, 4, hour, minute, second);
            h.Frame();
            var f = CultureInfo.CurrentCulture.DateTimeFormat;
            var expected = digits + " " + (pm ? f.PMDesignator : f.AMDesignator);
            var g = h.G();
            Assert.Equal(expected, g.time);
            // Written even while the label is disabled (exterior view).
            Assert.False(g.time_txt.Enabled);
            Assert.Equal(expected, g.time_txt.Text);
        }
        finally
        {
            // The culture outlives the test on this thread, so it is put back even when an
            // assertion fails; otherwise later tests there could format in en-US.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void The_clock_follows_the_second_and_the_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            using var h = DriveFixture.Level(GameMode.PickDrop, 1);
            var now = new DateTime(2026, 3, 4, 23, 59, 59, 900);
            h.App.Clock = () => now;
            h.Frame();
            Assert.StartsWith("11:59:59", h.G().time_txt.Text);
            // The lambda reads the variable itself, so assigning to now moves the game's clock.
            // 23:59:59.900 plus 150 ms is 00:00:00.050 the next day, which reads 12:00:00 AM.
            now = now.AddMilliseconds(150);
            h.Frame();
            Assert.Equal("12:00:00 AM", h.G().time_txt.Text);
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            h.Frame();
            Assert.Equal("12:00:00 " + CultureInfo.InvariantCulture.DateTimeFormat.AMDesignator, h.G().time_txt.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The clock's instant is fixed, so its text stays the same while the speed changes. Ticking
    /// the two components directly keeps the rest of a frame out of the count.
    /// </summary>
    [Fact]
    public void Steady_frames_of_the_dashboard_allocate_nothing()
    {
        using var h = DriveFixture.Level(GameMode.Parking, 2);
        var g = h.G();
        var speedo = h.Find<Busway.Drive.spd>();
        var now = new DateTime(2026, 3, 4, 10, 0, 0);
        h.App.Clock = () => now;
        var bus = h.Vehicle();
        h.Press("startbus");
        bus.Speed = 30f;
        // Work done only on the first ticks may allocate, so it is run before the count begins.
        for (var i = 0; i < 20; i++)
        {
            g.Tick();
            speedo.Tick();
        }
        var bytes = Allocations.Begin();
        for (var i = 0; i < 200; i++)
        {
            // Moving and standing in turn: the engine button's faces come and go, the needle turns.
            bus.Speed = i % 2 == 0 ? 30f : 2f;
            g.Tick();
            speedo.Tick();
        }
        Assert.Equal(0, Allocations.Since(bytes));
    }

    [Fact]
    public void A_running_clock_allocates_nothing_while_its_text_changes_every_second()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            using var h = DriveFixture.Level(GameMode.PickDrop, 1);
            var g = h.G();
            var now = new DateTime(2026, 3, 4, 11, 59, 50);
            h.App.Clock = () => now;
            // The warm-up moves the clock too: 20 steps of 250 ms are 5 s, from 11:59:50 to
            // 11:59:55.
            for (var i = 0; i < 20; i++)
            {
                now = now.AddMilliseconds(250);
                g.Tick();
            }
            Assert.Equal("11:59:55 AM", g.time_txt.Text);
            var bytes = Allocations.Begin();
            for (var i = 0; i < 200; i++)
            {
                // Fifty new seconds, across noon (a new designator) and the minute.
                now = now.AddMilliseconds(250);
                g.Tick();
            }
            // The count is read before the texts are compared. 200 steps of 250 ms are 50 s, which
            // takes 11:59:55 AM to 12:00:45 PM.
            Assert.Equal(0, Allocations.Since(bytes));
            Assert.Equal("12:00:45 PM", g.time_txt.Text);
            Assert.Equal("12:00:45 PM", g.time);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Chances_show_from_the_first_frame_of_a_parking_run_and_never_in_pick_and_drop()
    {
        using var park = DriveFixture.Level(GameMode.Parking, 1);
        Assert.Equal("3", park.G().fail_txt.Text);
        using var pick = DriveFixture.Level(GameMode.PickDrop, 1);
        // Gives the label a number it could show, so that an empty text is due to the mode.
        pick.G().fail_count = 2;
        pick.RunFrames(2);
        Assert.Equal("", pick.G().fail_txt.Text);
    }

    [Fact]
    public void Each_frame_in_gear_1_starts_a_gear_sequence_that_silences_the_gear_a_second_later()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        // A gearbox that reports what the test says, in place of the bus's own.
        var gearbox = new VehicleController();
        g.geaar = gearbox;
        gearbox.CurrentGear = 1;
        h.Frame();
        Assert.True(g.gear_sound.ActiveSelf);
        // Neither 0 nor 1: only the pending sequence acts.
        gearbox.CurrentGear = 2;
        // The one-second wait is 60 frames: the sound is still on after 59 and off after one more.
        h.RunFrames(59);
        Assert.True(g.gear_sound.ActiveSelf);
        h.Frame();
        Assert.False(g.gear_sound.ActiveSelf);

        gearbox.CurrentGear = 1;
        // Two seconds in gear 1 start about 120 sequences, one a frame, but each ends after a
        // second, so about 60 are running at once.
        h.RunFor(2.0);
        Assert.InRange(g.RunningSequences, 59, 61);
        gearbox.CurrentGear = 0;
        h.Frame();
        Assert.False(g.gear_sound.ActiveSelf);
    }

    /// <summary>
    /// The first engine start takes belt_count to 1 and shows the warning; the seat press takes it
    /// to 2 and hides it. The last frames check that the per-frame step does not bring it back.
    /// </summary>
    [Fact]
    public void The_belt_warning_shows_from_the_first_engine_start_and_goes_with_the_belt()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        Assert.False(g.seat_belt_button.ActiveSelf);
        h.Press("startbus");
        h.Frame();
        Assert.Equal(1, g.belt_count);
        Assert.True(g.seat_belt_button.ActiveSelf);
        Assert.True(g.seat_belt_sound.ActiveSelf);
        h.Press("seat");
        Assert.Equal(2, g.belt_count);
        Assert.False(g.seat_belt_button.ActiveSelf);
        Assert.False(g.seat_belt_sound.ActiveSelf);
        Assert.Equal(1, g.chair_sound.PlayCount);
        h.RunFrames(3);
        Assert.False(g.seat_belt_button.ActiveSelf);
    }

    /// <summary>
    /// Three presses start, stop and start the engine, and only the starts count, giving 2 with the
    /// belt still off. So a count of 2 does not by itself mean that the belt is on.
    /// </summary>
    [Fact]
    public void Restarting_the_engine_before_the_belt_leaves_the_warning_until_the_belt_is_pressed()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        h.Press("startbus");
        h.Press("startbus");
        h.Press("startbus");
        h.RunFrames(2);
        Assert.Equal(2, g.belt_count);
        Assert.True(g.seat_belt_button.ActiveSelf);
        h.Press("seat");
        Assert.Equal(3, g.belt_count);
        Assert.False(g.seat_belt_button.ActiveSelf);
    }
}
