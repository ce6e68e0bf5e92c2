using System.Numerics;
using System.Text.Json;
using Busway.Autoplay;
using Busway.Drive.Guidance;
using Busway.Layout.Levels;
using Busway.Tests.Autoplay;
using Busway.Tests.Trace;

namespace Busway.Tests.Drive.Guidance;

/// <summary>The trace's <c>bus</c> line, and whole built-in drives read back from their trace files.</summary>
public sealed class GuidanceTraceTests
{
    [Fact]
    public void A_bus_line_comes_once_a_second_of_game_time_and_none_while_paused()
    {
        using var h = GuidanceFixture.Level(1);
        var trace = new FieldsRecorder();
        h.Engine.Trace = trace;
        h.RunGameSeconds(5.0);
        // Seconds 1 to 5 begin in these frames; the level's first second began before the recorder.
        Assert.Equal(5, trace.Bus("second").Count());
        h.Press("pause");
        h.RunFor(3.0);
        Assert.Equal(5, trace.Bus("second").Count());
        h.Press("resume");
        h.RunGameSeconds(1.0);
        Assert.Equal(6, trace.Bus("second").Count());

        var line = trace.Bus("second").Last();
        var (at, heading) = h.BusPose();
        Assert.Equal(Math.Round(at.X, 2), (double)line["x"], 2);
        Assert.Equal(Math.Round(at.Y, 2), (double)line["z"], 2);
        Assert.Equal(Math.Round(global::Busway.Platform.Core.MathUtil.Wrap(heading), 1), (double)line["heading"], 1);
        Assert.Equal(1.0, (double)line["leg"]);
        Assert.Equal(Math.Round(h.Guidance().Tracker!.Along, 1), (double)line["along"], 1);
        Assert.Equal(0.0, (double)line["kmh"]);
    }

    [Fact]
    public void Through_the_tunnel_and_back_to_the_route_a_bus_line_comes_at_once()
    {
        using var h = GuidanceFixture.Level(3);
        var trace = new FieldsRecorder();
        h.Engine.Trace = trace;
        var tunnel = h.File().Legs[0].Events.Single(e => e.Tag == "cube1");
        // The bus drives into the tunnel's relocation volume; the game puts it on the second leg.
        h.PlaceBus(tunnel.At - 10f);
        h.Body().Velocity = h.G().myplayer.Transform.Forward * 8f;
        h.RunUntil(() => trace.Bus("relocation").Any(), 2.0, "a bus line of the relocation");
        var landed = trace.Bus("relocation").Single();
        Assert.Equal(2.0, (double)landed["leg"]);
        Assert.True((double)landed["along"] < 5.0);
        var sp1 = h.G().sp1.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(sp1.X, sp1.Z), new Vector2((float)(double)landed["x"], (float)(double)landed["z"])) < 1f);

        h.PlaceBus(80f, 6f, 30f, leg: 1);
        h.Frame();
        h.Tap(RouteGuidance.BackKey);
        var back = Assert.Single(trace.Bus("back"));
        Assert.Equal(2.0, (double)back["leg"]);
        Assert.Equal(0.0, (double)back["off"]);
        Assert.Equal(0.0, (double)back["kmh"]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void A_built_in_drive_never_raises_the_notice_and_its_trace_follows_the_bus_to_the_terminal(int level)
    {
        var dir = Path.Combine(Path.GetTempPath(), "busway-drive-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var tracePath = Path.Combine(dir, "drive.jsonl");
        try
        {
            var (code, output) = HeadlessGame.Run(dir, "--headless", "--autoplay", "--level", $"pickdrop:{level}", "--trace", tracePath);
            Assert.True(code == RouteAutopilot.ExitFinished, $"level {level} ended with {code}:\n{output}");
            var lines = File.ReadAllLines(tracePath).Select(l => JsonDocument.Parse(l).RootElement).ToList();

            var raised = lines.Where(l => l.GetProperty("ev").GetString() == "active"
                && l.GetProperty("path").GetString()!.EndsWith("/route_notice", StringComparison.Ordinal) && l.GetProperty("on").GetBoolean()).ToList();
            Assert.True(raised.Count == 0, $"level {level}: the notice came up at t = {string.Join(", ", raised.Select(l => l.GetProperty("t").GetDouble()))}");

            var bus = lines.Where(l => l.GetProperty("ev").GetString() == "bus").ToList();
            Assert.All(bus, b => Assert.True(b.GetProperty("off").GetDouble() <= RouteTracker.OffRouteMetres, $"level {level}: {b}"));
            var seconds = bus.Where(b => b.GetProperty("why").GetString() == "second").Select(b => b.GetProperty("t").GetDouble()).ToList();
            var lastTime = lines.Last(l => l.GetProperty("ev").GetString() == "bus").GetProperty("t").GetDouble();
            Assert.InRange(seconds.Count, (int)lastTime - 1, (int)lastTime + 2);
            // After the level's first frame, one line as each whole second begins.
            for (var i = 2; i < seconds.Count; i++)
            {
                Assert.InRange(seconds[i] - seconds[i - 1], 0.99, 1.02);
            }

            var file = LevelCatalog.Load(LevelCatalog.DefaultFolder).For(level);
            var relocations = bus.Where(b => b.GetProperty("why").GetString() == "relocation").ToList();
            Assert.Equal(file.Legs.Count - 1, relocations.Count);
            for (var i = 0; i < relocations.Count; i++)
            {
                Assert.Equal(i + 2, relocations[i].GetProperty("leg").GetInt32());
                Assert.True(relocations[i].GetProperty("along").GetDouble() < 5.0);
            }
            // The drive ends at the terminal, on the last leg.
            var end = bus[^1];
            var terminal = file.Legs[^1].Events.Single(e => e.Tag == "arrive");
            Assert.Equal(file.Legs.Count, end.GetProperty("leg").GetInt32());
            Assert.InRange(end.GetProperty("along").GetDouble(), terminal.At - 30.0, terminal.At);

            // Every kind of line the drive wrote is one the trace's documentation lists.
            var documented = DocumentedKinds();
            foreach (var kind in lines.Select(l => l.GetProperty("ev").GetString()!).Distinct())
            {
                Assert.True(documented.Contains(kind), $"docs/TRACE.md does not list the \"{kind}\" lines that the drive wrote");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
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
        Assert.NotNull(dir);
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
        Assert.Contains("bus", kinds);
        return kinds;
    }
}
