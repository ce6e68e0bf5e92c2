using Busway.Autoplay;
using Busway.Drive.Judge;
using Busway.Progress;
using Busway.TestKit;
using Busway.Tests.Harness;

namespace Busway.Tests.Autoplay;

/// <summary>
/// A whole route by the built-in driver, with its indicators, stops, toll and crossing, allocates
/// nothing from the end of its first seconds until the finish: no frame of the drive can set off a
/// collection. A long drive.
/// </summary>
[Trait(TestTraits.Category, TestTraits.LongDrive)]
public sealed class SteadyDriveAllocationTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void Every_frame_of_a_route_allocates_nothing_until_the_finish(int level)
    {
        using var h = GameHarness.Level(GameMode.PickDrop, level);
        var engine = h.Engine;
        var judge = h.Find<DriveJudge>();
        var pilot = new RouteAutopilot(h.Config.Levels.For(level), Busway.Autoplay.Autoplay.ViewOf(() => engine));
        const int settleFrames = 60 * 6;
        const int mostFrames = 60 * 900;
        // Found up front: the loop itself must allocate nothing.
        var allocatingAt = new double[64];
        var allocatingBytes = new long[64];
        var allocating = 0;
        var before = 0L;
        var finished = false;
        for (var frame = 0; frame < mostFrames && pilot.Outcome(engine) is null; frame++)
        {
            if (frame == settleFrames)
            {
                before = Allocations.Begin();
            }
            var start = Allocations.Since(before);
            pilot.BeforeFrame(engine);
            h.Frame();
            var bytes = Allocations.Since(before) - start;
            // The finish writes its report and the level's progress, and the panels come after it.
            finished |= judge.Report is not null;
            if (frame >= settleFrames && bytes > 0 && !finished && allocating < allocatingAt.Length)
            {
                allocatingAt[allocating] = engine.Time.UnscaledTime;
                allocatingBytes[allocating] = bytes;
                allocating++;
            }
        }
        Assert.Equal(RouteAutopilot.ExitFinished, pilot.Outcome(engine));
        Assert.True(before != 0, "the drive ended before it settled");
        var found = string.Join(", ", Enumerable.Range(0, allocating).Select(i => $"{allocatingBytes[i]} B at {allocatingAt[i]:F1} s"));
        Assert.True(allocating == 0, $"frames that allocated: {found}");
    }
}
