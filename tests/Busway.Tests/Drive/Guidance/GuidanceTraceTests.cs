using System.Numerics;
using Busway.Drive.Guidance;
using Busway.Tests.Trace;

namespace Busway.Tests.Drive.Guidance;

/// <summary>The trace's <c>bus</c> line. Whole built-in drives read back from their trace files are checked with the long drives.</summary>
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
}
