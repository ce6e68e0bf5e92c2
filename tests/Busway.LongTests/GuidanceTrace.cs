using System.Text.Json;
using Busway.Drive.Guidance;
using Busway.Layout.Levels;

namespace Busway.LongTests;

/// <summary>What a built-in drive's trace must show of the route guidance: no notice, and a <c>bus</c> line that follows the bus to the terminal.</summary>
internal static class GuidanceTrace
{
    /// <summary>Checks the trace of route <paramref name="level"/> driven to its end; what went wrong, or null.</summary>
    public static string? Check(string tracePath, int level)
    {
        try
        {
            Assert(tracePath, level);
            return null;
        }
        catch (Xunit.Sdk.XunitException e)
        {
            return e.Message;
        }
    }

    private static void Assert(string tracePath, int level)
    {
        var lines = File.ReadAllLines(tracePath).Select(l => JsonDocument.Parse(l).RootElement).ToList();

        var raised = lines.Where(l => l.GetProperty("ev").GetString() == "active"
            && l.GetProperty("path").GetString()!.EndsWith("/route_notice", StringComparison.Ordinal) && l.GetProperty("on").GetBoolean()).ToList();
        Xunit.Assert.True(raised.Count == 0, $"the notice came up at t = {string.Join(", ", raised.Select(l => l.GetProperty("t").GetDouble()))}");

        var bus = lines.Where(l => l.GetProperty("ev").GetString() == "bus").ToList();
        Xunit.Assert.All(bus, b => Xunit.Assert.True(b.GetProperty("off").GetDouble() <= RouteTracker.OffRouteMetres, b.ToString()));
        var seconds = bus.Where(b => b.GetProperty("why").GetString() == "second").Select(b => b.GetProperty("t").GetDouble()).ToList();
        var lastTime = bus[^1].GetProperty("t").GetDouble();
        Xunit.Assert.InRange(seconds.Count, (int)lastTime - 1, (int)lastTime + 2);
        // After the level's first frame, one line as each whole second begins.
        for (var i = 2; i < seconds.Count; i++)
        {
            Xunit.Assert.InRange(seconds[i] - seconds[i - 1], 0.99, 1.02);
        }

        var file = LevelCatalog.Load(LevelCatalog.DefaultFolder).For(level);
        var relocations = bus.Where(b => b.GetProperty("why").GetString() == "relocation").ToList();
        Xunit.Assert.Equal(file.Legs.Count - 1, relocations.Count);
        for (var i = 0; i < relocations.Count; i++)
        {
            Xunit.Assert.Equal(i + 2, relocations[i].GetProperty("leg").GetInt32());
            Xunit.Assert.True(relocations[i].GetProperty("along").GetDouble() < 5.0);
        }
        // The drive ends at the terminal, on the last leg.
        var end = bus[^1];
        var terminal = file.Legs[^1].Events.Single(e => e.Tag == Tags.Arrive);
        Xunit.Assert.Equal(file.Legs.Count, end.GetProperty("leg").GetInt32());
        Xunit.Assert.InRange(end.GetProperty("along").GetDouble(), terminal.At - 30.0, terminal.At);

        // Every kind of line the drive wrote is one the trace's documentation lists.
        var documented = DocumentedKinds();
        foreach (var kind in lines.Select(l => l.GetProperty("ev").GetString()!).Distinct())
        {
            Xunit.Assert.True(documented.Contains(kind), $"docs/TRACE.md does not list the \"{kind}\" lines that the drive wrote");
        }
    }

    /// <summary>The kinds in the event tables of docs/TRACE.md: the first column of every table headed by <c>ev</c>.</summary>
    private static HashSet<string> DocumentedKinds()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Busway.slnx")))
        {
            dir = dir.Parent;
        }
        Xunit.Assert.NotNull(dir);
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        var inTable = false;
        foreach (var line in File.ReadLines(Path.Combine(dir!.FullName, "docs", "TRACE.md")))
        {
            if (line.StartsWith("| `ev` |", StringComparison.Ordinal))
            {
                inTable = true;
                continue;
            }
            if (!line.StartsWith('|'))
            {
                inTable = false;
                continue;
            }
            if (inTable && line.StartsWith("| `", StringComparison.Ordinal))
            {
                var end = line.IndexOf('`', 3);
                kinds.Add(line[3..end]);
            }
        }
        Xunit.Assert.Contains("bus", kinds);
        return kinds;
    }
}
