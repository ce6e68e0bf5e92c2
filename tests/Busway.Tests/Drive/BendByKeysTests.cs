using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Tests.Drive.Judge;
using Busway.Tests.Harness;
using Xunit.Abstractions;

namespace Busway.Tests.Drive;

/// <summary>
/// A correction by keys on the real level: on route 8, at the right bend after the long
/// south-east straight, at 21 km/h, D held 0.7 s, let go, then A held 0.7 s. The heading is
/// printed every tenth of a second.
/// </summary>
public sealed class BendByKeysTests(ITestOutputHelper output)
{
    [Fact]
    public void A_turn_by_one_key_is_undone_by_the_other_and_the_heading_holds_once_both_are_up()
    {
        using var h = JudgeSteps.Ready(8);
        // On the straight at heading 135, some 15 m before the bend once the bus is up to speed.
        h.Place(112f, 884.6f, 135f);
        h.Frame();
        var v = h.Vehicle();
        var input = h.Engine.Input;
        h.RunUntil(() =>
        {
            input.PadThrottle = v.Speed < 21f ? 1f : 0f;
            return v.Speed >= 21f;
        }, 30, "21 km/h");
        var bus = h.G().myplayer.Transform;
        var start = MathUtil.Heading(bus.Forward);
        var headings = new float[31];
        for (var frame = 0; frame <= 180; frame++)
        {
            var t = frame * GameHarness.Step;
            input.SetKey(Key.D, t < 0.7 - 1e-6);
            input.SetKey(Key.A, t >= 1.0 - 1e-6 && t < 1.7 - 1e-6);
            input.PadThrottle = v.Speed < 21f ? 1f : 0f;
            if (frame % 6 == 0)
            {
                headings[frame / 6] = MathUtil.Heading(bus.Forward);
                output.WriteLine($"{t:F1} s  heading {headings[frame / 6]:F1}  wheels {v.SteerShare:F2} of the lock ({v.SteerAngle:F1} degrees)  {v.Speed:F1} km/h");
            }
            h.Frame();
        }
        // D's turn stops within a third of a second of its release, A's undoes it, and the heading then holds.
        Assert.InRange(headings[10] - headings[7], 0f, 2.5f);
        Assert.InRange(headings[30] - start, -1f, 1f);
        Assert.InRange(headings[30] - headings[21], -0.05f, 0.05f);
    }
}
