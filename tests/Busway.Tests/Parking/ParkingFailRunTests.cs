using Busway.Drive;
using Busway.Progress;
using Busway.Tests.Drive;
using Busway.Tests.Harness;
using Key = global::Busway.Platform.Input.Key;

namespace Busway.Tests.Parking;

/// <summary>A parking run played with the keyboard into the yard's obstacles, on the real layout and physics.</summary>
public sealed class ParkingFailRunTests
{
    [Fact]
    public void Three_separate_hits_fail_the_run_and_the_failure_panel_follows()
    {
        using var h = GameHarness.Level(GameMode.Parking, 1, noAds: true);
        var g = h.Find<gameplay>();
        h.RunFrames(10);
        h.Press("startbus");
        h.RunFor(2.5);
        h.Press("seat");

        for (var hit = 1; hit <= 3; hit++)
        {
            // Forward with the wheel turned hard, until the bus strikes something that costs a chance.
            var before = g.fail_count;
            h.Press("upp");
            h.Engine.Input.SetKey(Key.D, true);
            h.Engine.Input.SetKey(Key.W, true);
            h.RunUntil(() => g.fail_count < before, 60, $"hit {hit}");
            h.Engine.Input.SetKey(Key.W, false);
            h.Engine.Input.SetKey(Key.D, false);
            Assert.Equal(3 - hit, g.fail_count);
            h.Frame();
            Assert.Equal((3 - hit).ToString(), g.fail_txt.Text);
            if (hit == 3)
            {
                break;
            }
            // Back off a little so that the next touch is a new contact (a bus that met the obstacle
            // at a shallow angle has turned along it, so a long way back would find another).
            h.Press("downn");
            h.Engine.Input.SetKey(Key.W, true);
            h.RunFor(1.2);
            h.Engine.Input.SetKey(Key.W, false);
            h.Engine.Input.SetKey(Key.Space, true);
            h.RunFor(1.5);
            h.Engine.Input.SetKey(Key.Space, false);
        }

        Assert.True(h.Body().IsKinematic);
        Assert.True(g.alarm_sound.ActiveSelf);
        h.RunFor(3.9);
        Assert.False(g.pr_failpanel.ActiveSelf);
        h.RunUntil(() => g.pr_failpanel.ActiveSelf, 0.3, "the failure panel");
        Assert.Equal(0f, h.Engine.Audio.Volume);
        Assert.Equal("0", g.fail_txt.Text);
    }
}
