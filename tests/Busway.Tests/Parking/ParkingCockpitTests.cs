using Busway.Platform.Vehicle;
using System.Numerics;
using Busway.Drive;
using Busway.Drive.Parking;
using Busway.Layout.Parking;
using Busway.Progress;
using Busway.Tests.Harness;
using Busway.Platform.Ui;
using Xunit.Abstractions;

namespace Busway.Tests.Parking;

/// <summary>The parking cockpit: its task names what each yard really has to avoid.</summary>
public sealed class ParkingCockpitTests
{
    private readonly ITestOutputHelper _out;

    public ParkingCockpitTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Maps each kind returned by ParkingTask.KindOf to the word expected in the text. A new kind
    /// of obstacle needs an entry here, or the first test fails on it.
    /// </summary>
    private static readonly Dictionary<string, string> Words = new()
    {
        ["wall"] = "walls", ["pillar"] = "pillars", ["kerb"] = "kerbs", ["barrier"] = "barriers",
        ["parked_bus"] = "buses", ["parked_car"] = "cars", ["cone"] = "cones",
    };

    [Fact]
    public void Every_yard_s_text_names_each_kind_of_obstacle_it_has_and_no_other()
    {
        using var fx = ParkingFixture.Load();
        foreach (var level in fx.Parts.Levels)
        {
            var text = ParkingTask.Text(level.Obstacles);
            _out.WriteLine($"yard {level.Number}: {text}");
            Assert.StartsWith("Park in the marked bay without touching the ", text);
            var names = level.Obstacles.Select(ParkingTask.KindOf).Distinct().ToList();
            Assert.All(names, n => Assert.True(Words.ContainsKey(n), $"yard {level.Number} has a '{n}' the text has no word for"));
            // Goes through the whole table and not just the yard's own kinds, so absent ones are
            // tested too: a yard with only walls and cones must not mention kerbs.
            foreach (var (name, word) in Words)
            {
                Assert.Equal(names.Contains(name), text.Contains(word));
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void The_cockpit_shows_the_yard_s_own_text(int level)
    {
        using var h = GameHarness.Level(GameMode.Parking, level, noAds: true);
        var g = h.Find<gameplay>();
        h.Frame();
        Assert.True(g.parking_m.ActiveInHierarchy);
        var label = g.parking_m.Find("parking_task")!.Get<Label>()!;
        // The expected text is made from the obstacles under the running level's own group, so a
        // label showing another yard's text fails unless both yards have the same kinds.
        Assert.Equal(ParkingTask.Text(h.Obj($"pr_level{level}").Find("obstacles")!.Children), label.Text);
        Assert.Contains("walls", label.Text);
        _out.WriteLine(label.Text);
    }
}

/// <summary>
/// The top view of every yard driven in by the built-in driver: from the start to the bay, at the
/// window shapes and UI scales the cockpit closes up on, the bus and the bay are on screen and no
/// panel of the cockpit lies over either.
/// </summary>
public sealed class TopViewFramingTests
{
    private readonly ITestOutputHelper _out;

    public TopViewFramingTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<int, int, int, int> Drives()
    {
        var d = new TheoryData<int, int, int, int>();
        for (var n = 1; n <= 10; n++)
        {
            d.Add(n, 1280, 720, 100); // every yard on the window as laid out
        }
        // The longest way in, the L and the night yard where the cockpit has less room: a
        // smaller window (taller than the canvas's shape) and the compact cockpit of 150 %.
        foreach (var n in new[] { 5, 7, 10 })
        {
            d.Add(n, 1024, 600, 100);
            d.Add(n, 1280, 720, 150);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Drives))]
    public void From_the_start_to_the_bay_no_panel_covers_the_bus_or_the_bay(int n, int w, int ht, int scale)
    {
        using var h = GameHarness.Level(GameMode.Parking, n, noAds: true);
        h.Engine.Ui.ScreenSize = new Vector2(w, ht);
        h.PlayerSettings.Update(s => s with { UiScale = scale });
        var g = h.Find<gameplay>();
        var top = h.Find<TopDownCamera>();
        var cam = top.View!.Get<global::Busway.Platform.Render.Camera>()!;
        var bay = h.Obj("pr_level" + n).Find("bay")!.Get<BayCheck>()!;
        var screen = new UiRect(0f, 0f, w, ht);
        var session = new global::Busway.Cli.GameSession(null, null, null, h.Log);
        global::Busway.Autoplay.Autoplay.Attach(session, h.Config, GameMode.Parking, n);
        var problems = new List<string>();
        var looks = 0;
        var elements = new List<UiElement>();
        session.BeforeFrameHooks.Add(engine =>
        {
            var t = engine.Time.UnscaledTime;
            // Once the start picture has gone, the top view on; then a look every 2 s until the bus is in the bay.
            if (t < 3.0 || g.last_camera.ActiveInHierarchy)
            {
                return;
            }
            if (!top.On)
            {
                h.Engine.Input.SetKey(global::Busway.Platform.Input.Key.T, true);
                return;
            }
            h.Engine.Input.SetKey(global::Busway.Platform.Input.Key.T, false);
            if (engine.Time.FrameCount % 120 != 0 || !top.View.ActiveSelf)
            {
                return;
            }
            looks++;
            var b = g.myplayer.Transform;
            var busBox = TopViewProjection.Bounds(cam, new Vector2(w, ht),
                global::Busway.Platform.Physics.GroundBox.Of(b.Position, b.Rotation, bay.FootprintCentre, bay.FootprintHalfSize), 0f, BusDimensions.Height);
            var bayBox = TopViewProjection.Bounds(cam, new Vector2(w, ht), bay.Box);
            foreach (var (what, r) in new[] { ("the bus", busBox), ("the bay", bayBox) })
            {
                if (!TopViewProjection.Inside(r, screen))
                {
                    problems.Add($"{t:F0} s: {what} at {TopViewProjection.Show(r)} is off the screen");
                }
            }
            elements.Clear();
            engine.Ui.CollectElements(elements);
            foreach (var e in elements)
            {
                if (TopViewProjection.DrawsNothing(e))
                {
                    continue;
                }
                var r = e.ScreenRect(w, ht);
                foreach (var (what, box) in new[] { ("the bus", busBox), ("the bay", bayBox) })
                {
                    if (TopViewProjection.Overlap(r, box))
                    {
                        problems.Add($"{t:F0} s: {e.GameObject.Path} {TopViewProjection.Show(r)} covers {what} at {TopViewProjection.Show(box)}");
                    }
                }
            }
        });

        var code = global::Busway.Cli.HeadlessHost.Run(h.Engine, session, 60L * 200);

        _out.WriteLine($"yard {n} at {w}x{ht} {scale} %: {looks} looks, {problems.Count} problems");
        Assert.Equal(0, code);
        Assert.True(looks >= 10, $"only {looks} looks at the top view");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(20)));
    }
}
