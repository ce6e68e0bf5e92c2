using Busway.Autoplay;
using Busway.Drive.Judge;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Progress;
using Busway.TestKit;
using Busway.Tests.Harness;

namespace Busway.Tests.Drive.Judge;

/// <summary>The built-in driver driven carelessly: what a player who rushes and never indicates earns. A whole route: a long drive.</summary>
[Trait(TestTraits.Category, TestTraits.LongDrive)]
public sealed class CarelessDriveTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Pedals stamped to the floor or not at all, and every so often on a straight a pull of the
    /// wheel to the right that the driver only then corrects.
    /// </summary>
    private sealed class CarelessDriving : IRouteDriving
    {
        private double _driven;
        private bool _braking;

        public void Hold(Engine engine) => Set(engine.Input, 0f, 0f, 1f);

        public void Drive(Engine engine, float wantedSteer, float wheel, float targetKmh, float speedKmh)
        {
            _driven += engine.Time.UnscaledDeltaTime;
            var pull = _driven % 20.0 > 18.0 && MathF.Abs(wantedSteer) < 0.1f ? 0.6f : 0f;
            // Late on the brake and then hard on it, well below where it needs to be.
            if (speedKmh > targetKmh + 8f || targetKmh < 0.5f)
            {
                _braking = true;
            }
            else if (speedKmh < targetKmh - 4f)
            {
                _braking = false;
            }
            var throttle = !_braking && speedKmh < targetKmh - 2f ? 1f : 0f;
            var brake = _braking ? 1f : 0f;
            Set(engine.Input, Math.Clamp(wantedSteer + pull, -1f, 1f), throttle, brake);
        }

        private static void Set(InputState input, float steer, float throttle, float brake)
        {
            input.PadSteer = steer;
            input.PadThrottle = throttle;
            input.PadBrake = brake;
        }
    }

    [Fact]
    public void Kerb_touches_harsh_brakes_and_no_indicators_earn_one_star()
    {
        using var h = GameHarness.Level(GameMode.PickDrop, 1);
        var engine = h.Engine;
        var pilot = new RouteAutopilot(h.Config.Levels.For(1), Busway.Autoplay.Autoplay.ViewOf(() => engine), new CarelessDriving()) { Indicates = false };
        for (var frame = 0; frame < 60 * 600 && pilot.Outcome(engine) is null; frame++)
        {
            pilot.BeforeFrame(engine);
            h.Frame();
        }
        Assert.Equal(RouteAutopilot.ExitFinished, pilot.Outcome(engine));
        var judge = h.Judge();
        var report = judge.Report!;
        output.WriteLine($"{report.Stars} stars, score {report.Score}: {string.Join("; ", report.Costs.Select(c => $"{c.Text} -{c.Points}"))}");
        Assert.True(judge.Tally.Count(Fault.Kerb) >= 1, "no kerb touched");
        Assert.True(judge.Tally.Count(Fault.HarshBrake) >= 3, $"only {judge.Tally.Count(Fault.HarshBrake)} harsh brakes");
        Assert.Equal(judge.Tally.Turns, judge.Tally.Count(Fault.IndicatorMissed));
        Assert.Equal(1, report.Stars);
        Assert.Equal(1, h.ReopenRecords().Best(GameMode.PickDrop, 1)?.Stars ?? h.Records.Best(GameMode.PickDrop, 1)?.Stars);
    }
}
