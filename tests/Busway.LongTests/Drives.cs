using Busway.TestKit;

namespace Busway.LongTests;

/// <summary>
/// Levels driven to their end by the built-in drivers, each in a game process of its own, all at
/// once. A level that would follow others in a row starts from the save those before it leave,
/// so each run checks that it leaves the save the next one starts from.
/// </summary>
internal static class Drives
{
    public const string Trait = Busway.TestKit.TestTraits.Category;

    /// <summary>The trait value of every test of this project; the quick run filters it out.</summary>
    public const string LongDrive = Busway.TestKit.TestTraits.LongDrive;

    /// <summary>How long one level may take while many others drive beside it.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);

    /// <summary>Coins a won level pays.</summary>
    public const int Reward = 500;

    /// <summary>
    /// Drives each of <paramref name="levels"/> of a mode (the pick-and-drop "levels" key or the
    /// parking "levelss" key) side by side from the save that winning the levels below it in a row
    /// from a fresh one would leave (level 1 from no saved file at all), and checks that each is
    /// won and leaves the save the next level starts from; fails naming every level that did not.
    /// </summary>
    /// <param name="more">Options of its own for a level's run (a trace file, say); null for none.</param>
    /// <param name="check">A further check of a won level's run: what went wrong, or null.</param>
    public static async Task InARow(string mode, string key, string otherKey, IReadOnlyList<int> levels, string[] driver,
        Func<GameRun, int, string[]>? more = null, Func<GameRun, int, string?>? check = null)
    {
        var runs = levels.Select(level => new GameRun(level == 1 ? null : SaveAfter(key, level - 1)) { Timeout = Timeout }).ToArray();
        try
        {
            var outcomes = await Task.WhenAll(levels.Select((level, i) =>
                runs[i].RunAsync(new[] { "--headless" }.Concat(driver).Concat(new[] { "--level", $"{mode}:{level}" })
                    .Concat(more?.Invoke(runs[i], level) ?? Array.Empty<string>()).ToArray())));
            var failures = new List<string>();
            for (var i = 0; i < levels.Count; i++)
            {
                var level = levels[i];
                if (outcomes[i].ExitCode != 0)
                {
                    failures.Add($"{mode} level {level} ended with {outcomes[i]}");
                    continue;
                }
                var saved = runs[i].Saved();
                var want = SaveAfter(key, level);
                var got = (saved.GetValueOrDefault(key), saved.GetValueOrDefault("coins"), saved.GetValueOrDefault(otherKey));
                if (got != (want[key], want["coins"], 0))
                {
                    failures.Add($"{mode} level {level} left {key}={got.Item1} coins={got.Item2} {otherKey}={got.Item3}, not {key}={want[key]} coins={want["coins"]} {otherKey}=0");
                }
                if (check?.Invoke(runs[i], level) is { } wrong)
                {
                    failures.Add($"{mode} level {level}: {wrong}");
                }
            }
            Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        }
        finally
        {
            foreach (var r in runs)
            {
                r.Dispose();
            }
        }
    }

    /// <summary>Whether the driving judge gave the run's level three stars, as its records.json keeps them; what is wrong, or null.</summary>
    public static string? ThreeStars(GameRun run, Busway.Progress.GameMode mode, int level)
    {
        var records = Busway.Progress.RecordStore.Open(run.DataDir, _ => { });
        return records.Best(mode, level) switch
        {
            { Stars: 3 } => null,
            { } r => $"the judge gave {r.Stars} stars (score {r.Score}, {r.Seconds:F0} s)",
            null => $"records.json holds no result of {mode} level {level}",
        };
    }

    /// <summary>The save that winning levels 1 to <paramref name="level"/> of a mode in a row from a fresh one leaves.</summary>
    public static Dictionary<string, int> SaveAfter(string key, int level) => new() { [key] = level + 1, ["coins"] = Reward * level };
}
