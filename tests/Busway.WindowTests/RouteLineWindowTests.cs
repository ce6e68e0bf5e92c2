using Busway.TestKit;

namespace Busway.WindowTests;

/// <summary>The route line in a real window: drawn on the road ahead of the bus as it drives, and gone with its setting off.</summary>
public sealed class RouteLineWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void The_line_lies_yellow_on_the_road_ahead_of_the_driving_bus_and_the_setting_takes_it_away()
    {
        using var shown = new GameRun { Timeout = Timeout };
        using var plain = new GameRun { Timeout = Timeout };
        plain.Write("settings.json", """{"version": 1, "graphics": {"routeLine": false}}""");
        const string drive = "0.5 press startbus\n1.0 press seat\n3.0 key W down\n";
        var withLine = shown.PathOf("line.png");
        var without = plain.PathOf("plain.png");
        var a = shown.RunInWindow("--no-ads", "--level", "pickdrop:1", "--input", shown.Write("drive.txt", drive), "--frames", "480", "--screenshot", withLine);
        Assert.True(a.ExitCode == 0, a.ToString());
        var b = plain.RunInWindow("--no-ads", "--level", "pickdrop:1", "--input", plain.Write("drive.txt", drive), "--frames", "480", "--screenshot", without);
        Assert.True(b.ExitCode == 0, b.ToString());

        // On the street ahead, above the bus's roof in the chase view: the line's yellow, rewritten
        // as the bus drives on, where the plain road has grey asphalt.
        var line = Yellow(Png.Read(withLine));
        var road = Yellow(Png.Read(without));
        Assert.True(line > road + 400, $"{line} yellow pixels ahead of the bus with the line, {road} without it");
    }

    /// <summary>The pixels of the guidance's yellow on the road ahead of the bus (1280x720).</summary>
    private static int Yellow(Png p)
    {
        var n = 0;
        for (var y = 190; y < 290; y++)
        {
            for (var x = 540; x < 740; x++)
            {
                var (r, g, b) = p.At(x, y);
                if (r > 170 && g > 140 && b < 100 && r - b > 100)
                {
                    n++;
                }
            }
        }
        return n;
    }
}
