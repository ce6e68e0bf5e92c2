/*
 * Checks the parking cockpit's task text and its layout in the top view. The text tests compare
 * ParkingTask.Text with the kinds of obstacle a yard holds, first for all the fixture's yards and
 * then against the label in a running level. The top view test works out by hand where the ground
 * around the bus falls on a 1280 x 720 screen and compares that area with the rectangle of each
 * interface element that draws something.
 */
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

/// <summary>
/// The parking cockpit: its task names what each yard really has to avoid, and in the top view
/// nothing of the cockpit covers the ground behind the bus.
/// </summary>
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

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void In_the_top_view_nothing_covers_the_bus_or_the_ground_behind_it(int level)
    {
        using var h = GameHarness.Level(GameMode.Parking, level, noAds: true);
        var g = h.Find<gameplay>();
        // Once the start picture has gone.
        h.RunFor(2.5);
        h.Tap(global::Busway.Platform.Input.Key.T);
        var top = h.Find<TopDownCamera>();
        Assert.True(top.View!.ActiveSelf);
        var view = top.View.Transform;
        var cam = top.View.Get<global::Busway.Platform.Render.Camera>()!;
        var bus = g.myplayer.Transform;
        var forward = Vector3.Normalize(bus.Forward with { Y = 0f });
        // A quarter turn clockwise seen from above: forward (0, 0, 1) gives right (1, 0, 0).
        var right = new Vector3(forward.Z, 0f, -forward.X);
        // Half the field of view in radians is degrees times π / 360. A camera 20 m up with 60
        // degrees sees 20 x tan 30°, about 11.5 m, from the centre to the top edge. This takes the
        // ground to be at height 0.
        var metresPerHalfHeight = view.Position.Y * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        // Projects a ground point for a camera looking straight down with the bus's front up. The
        // point under the camera lands on (640, 360); screen Y grows downwards, so ground further
        // forward gets a smaller Y.
        Vector2 Screen(Vector3 ground)
        {
            var d = ground - view.Position;
            var scale = 360f / metresPerHalfHeight;
            return new Vector2(640f + Vector3.Dot(d, right) * scale, 360f - Vector3.Dot(d, forward) * scale);
        }
        // The bus and 10 m of ground behind it, a metre wider than the bus each side.
        var half = global::Busway.Platform.Vehicle.BusDimensions.Width / 2f + 1f;
        var front = bus.Position + forward * (global::Busway.Platform.Vehicle.BusDimensions.Length / 2f);
        var back = bus.Position - forward * (global::Busway.Platform.Vehicle.BusDimensions.Length / 2f + 10f);
        var corners = new[] { Screen(front - right * half), Screen(front + right * half), Screen(back - right * half), Screen(back + right * half) };
        // Smallest and largest coordinates over all four corners, so the result does not depend on
        // which corner lies where.
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        _out.WriteLine($"the bus and the ground behind it on screen: {min} to {max}");
        Assert.True(min.Y > 0f && max.Y < 720f, "the area does not fit on the screen");
        var elements = new List<UiElement>();
        h.Engine.Ui.CollectElements(elements);
        foreach (var e in elements)
        {
            // Skips images without icon, texture, target, colour, outline or fill, and labels
            // without text. A button is never skipped as an image, even a fully transparent one.
            if (e is Image { Icon: "", Texture: null, Target: null } img and not Button && img.Color.A == 0 && img.Outline.A == 0 && img.Fill < 0f
                || e is Label { Text: "" })
            {
                continue; // draws nothing
            }
            var r = e.ScreenRect(1280f, 720f);
            // Strict comparisons: an element that only shares an edge with the area does not cover
            // it.
            var covers = r.X < max.X && r.X + r.W > min.X && r.Y < max.Y && r.Y + r.H > min.Y;
            Assert.False(covers, $"{e.GameObject.Path} at {r.X:F0},{r.Y:F0} {r.W:F0}x{r.H:F0} covers the bus or the ground behind it");
        }
    }
}
