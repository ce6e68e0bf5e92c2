using Busway.TestKit;

namespace Busway.LongTests;

/// <summary>With every traffic group of the route running, the built-in driver still gets through.</summary>
[Trait(Drives.Trait, Drives.LongDrive)]
public sealed class TrafficDriveTests : IClassFixture<TrafficDriveTests.Runs>
{
    public static readonly int[] Levels = { 1, 2, 3 };

    public static IEnumerable<object[]> Rows => Levels.Select(level => new object[] { level });

    private readonly Runs _runs;

    public TrafficDriveTests(Runs runs) => _runs = runs;

    /// <summary>The drives of every row, started together before the first row runs, so that they go side by side; each row checks its own.</summary>
    public sealed class Runs : IDisposable
    {
        private readonly Dictionary<int, (GameRun Run, Task<ProcessOutcome> Outcome)> _drives = new();

        public Runs()
        {
            foreach (var level in Levels)
            {
                var run = new GameRun { Timeout = Drives.Timeout };
                _drives[level] = (run, run.RunAsync("--headless", "--autoplay", "--level", "pickdrop:" + level));
            }
        }

        public Task<ProcessOutcome> Of(int level) => _drives[level].Outcome;

        public void Dispose()
        {
            foreach (var (run, outcome) in _drives.Values)
            {
                // A run still going is killed by its own timeout; its folder goes once it has ended.
                try
                {
                    outcome.Wait(Drives.Timeout);
                }
                catch (AggregateException)
                {
                    // Its row reports it.
                }
                run.Dispose();
            }
        }
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task The_built_in_driver_still_finishes_the_route(int level)
    {
        var outcome = await _runs.Of(level);
        Assert.True(outcome.ExitCode == 0, $"route {level} ended with {outcome}");
    }
}
