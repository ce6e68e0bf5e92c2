/*
 * Loads one effect at a time and judges it by its scene objects: how it is laid out, where it
 * places itself, when it moves and what a restart resets. An effect starts inactive, so a test
 * that needs motion first enables it, then advances the game with RunFor or Frame and reads poses,
 * scales or counters. Theories repeat the common rules for several effect names, while the facts
 * look inside FireworksShow and ConfettiBurst. The last theory builds the effect into a scene that
 * is already loaded.
 */
using System.Numerics;
using Busway.Layout.World;
using Busway.Platform.Render;
using Busway.World.Effects;
using static Busway.Tests.World.Effects.EffectsFixture;

namespace Busway.Tests.World.Effects;

/// <summary>The fireworks at the terminal and the confetti at the parking bay.</summary>
public sealed class SpectacleTests
{
    public static TheoryData<string> Shows() => new() { "fire_works", "particals" };

    public static TheoryData<string> AllEffects() => new() { "fire_works", "particals", "way_p" };

    [Theory]
    [MemberData(nameof(AllEffects))]
    public void Each_effect_is_laid_out_hidden_small_and_drawn_unculled_by_mirrors(string effect)
    {
        var (h, _, fx) = Load(effect);
        // A deconstructed variable can't be declared with using, so this second name disposes the
        // harness when the test ends.
        using var _h = h;
        Assert.False(fx.ActiveSelf);
        Assert.Equal(effect, fx.Name);
        Assert.InRange(CountObjects(fx), 10, 60);
        // Looks at children and grandchildren only: a renderer on the effect's root or deeper down
        // is not collected.
        var renderers = fx.Children.SelectMany(c => new[] { c }.Concat(c.Children)).SelectMany(g => g.Components.OfType<MeshRenderer>()).ToList();
        // Assert.All passes on an empty list, so without this the unlit check below could succeed
        // with nothing to look at.
        Assert.NotEmpty(renderers);
        // Shared meshes: a handful of distinct ones however many parts there are.
        Assert.InRange(renderers.Select(r => r.Mesh).Distinct().Count(), 1, 16);
        if (effect != "way_p")
        {
            Assert.All(renderers, r => Assert.True(r.Material!.Unlit, "sparks and confetti glow"));
        }
    }

    [Theory]
    [InlineData("fire_works", 25f)]
    [InlineData("particals", 0f)]
    public void An_enabled_show_places_itself_in_front_of_the_bus_wherever_it_stands(string effect, float ahead)
    {
        var (h, bus, fx) = Load(effect);
        using var _h = h;
        // No frame runs between enabling and the position check, so the placement has to happen
        // during activation itself.
        fx.SetActive(true);
        // The bus faces east: "ahead" is +X.
        AssertNear(BusAt + new Vector3(ahead, 0, 0), fx.Transform.Position);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.9999 allows about 1.6 degrees of error.
        Assert.True(MathF.Abs(Quaternion.Dot(BusFacing, fx.Transform.Rotation)) > 0.9999f);

        // The next time (another stop, another bay) it follows the bus.
        fx.SetActive(false);
        bus.Transform.Position = new Vector3(-40f, 0f, 300f);
        bus.Transform.Rotation = Quaternion.Identity;
        fx.SetActive(true);
        // With identity rotation "ahead" is +Z: the fireworks land at z = 325, the confetti at the
        // bus's own 300.
        AssertNear(new Vector3(-40f, 0f, 300f + ahead), fx.Transform.Position);
    }

    [Theory]
    [MemberData(nameof(Shows))]
    public void A_show_moves_with_scaled_time_only_and_stops_for_good_when_deactivated(string effect)
    {
        var (h, _, fx) = Load(effect);
        using var _h = h;
        fx.SetActive(true);
        h.RunFor(1.5);
        var before = Poses(fx);

        h.Engine.Time.TimeScale = 0f;
        // Frames still run at scale 0, so equal poses show that the motion follows scaled time and
        // not the frame count.
        h.RunFor(1.0);
        Assert.Equal(before, Poses(fx));

        h.Engine.Time.TimeScale = 1f;
        h.Frame();
        Assert.NotEqual(before, Poses(fx));

        fx.SetActive(false);
        // Taken after deactivation, so a change made by SetActive itself does not count as
        // movement.
        var stopped = Poses(fx);
        h.RunFor(1.0);
        Assert.Equal(stopped, Poses(fx));
        Assert.All(fx.Children, c => Assert.False(c.ActiveInHierarchy));
    }

    [Fact]
    public void Fireworks_burst_within_two_seconds_and_go_on_bursting_in_loops_above_the_ground()
    {
        var (h, _, fx) = Load("fire_works");
        using var _h = h;
        var show = fx.Get<FireworksShow>()!;
        fx.SetActive(true);
        h.RunFor(2.0);
        Assert.True(show.Bursts >= 1, $"{show.Bursts} bursts in the first 2 s");
        // Colours are told apart by the distinct meshes that visible sparks carry.
        var colours = new HashSet<Mesh>();
        var lowest = float.MaxValue;
        var farthest = 0f;
        var burstsAt10 = 0;
        for (var frame = 0; frame < 20 * 60; frame++)
        {
            h.Frame();
            // 8 s into the loop plus the 2 s run before it make 10 s since enabling, which leaves
            // 20 - 8 = 12 s for the further bursts.
            if (frame == 8 * 60)
            {
                burstsAt10 = show.Bursts;
            }
            for (var i = 0; i < show.Sparks.Length; i++)
            {
                var s = show.Sparks[i];
                // A spark scaled to zero is invisible; its resting position must not count towards
                // the lowest or farthest value.
                if (s.LocalScale.X > 0f)
                {
                    lowest = MathF.Min(lowest, s.LocalPosition.Y);
                    farthest = MathF.Max(farthest, MathF.Abs(s.LocalPosition.X));
                    colours.Add(show.SparkRenderers[i].Mesh!);
                }
            }
        }
        Assert.True(show.Bursts > burstsAt10 + 5, $"bursts went from {burstsAt10} to {show.Bursts} in the last 12 s");
        // This would also hold if no spark was ever visible, as the minimum starts at
        // float.MaxValue; the lower bound on the farthest spark rules that case out.
        Assert.True(lowest > 4f, $"a visible spark fell to {lowest} m");
        Assert.InRange(farthest, 5f, 30f);
        Assert.True(colours.Count >= 3, $"{colours.Count} colours");
    }

    [Fact]
    public void Fireworks_restart_from_the_first_round_on_the_next_enable()
    {
        var (h, _, fx) = Load("fire_works");
        using var _h = h;
        var show = fx.Get<FireworksShow>()!;
        fx.SetActive(true);
        h.RunFor(5);
        var firstRun = show.Bursts;
        fx.SetActive(false);
        fx.SetActive(true);
        // Read before any frame runs, so the counter and the spark scales must be reset by the
        // enable itself.
        Assert.Equal(0, show.Bursts);
        Assert.All(show.Sparks, s => Assert.Equal(Vector3.Zero, s.LocalScale));
        h.RunFor(5);
        // Two runs of equal length must give the same number of bursts, so the timing of the
        // bursts has to be repeatable.
        Assert.Equal(firstRun, show.Bursts);
    }

    [Fact]
    public void Confetti_fires_in_waves_around_the_bay_and_settles_on_the_ground()
    {
        var (h, _, fx) = Load("particals");
        using var _h = h;
        var burst = fx.Get<ConfettiBurst>()!;
        fx.SetActive(true);
        h.RunFor(0.6);
        var all = burst.Pieces.Length;
        // Equality means that by 0.6 s the whole set has been fired once and no piece a second
        // time.
        Assert.Equal(all, burst.Fired);
        var highest = 0f;
        var widest = 0f;
        var settled = 0;
        for (var frame = 0; frame < 7 * 60; frame++)
        {
            h.Frame();
            foreach (var p in burst.Pieces)
            {
                if (p.LocalScale.X <= 0f)
                {
                    continue;
                }
                Assert.True(p.LocalPosition.Y >= 0f, "no piece sinks below the ground");
                highest = MathF.Max(highest, p.LocalPosition.Y);
                widest = MathF.Max(widest, new Vector2(p.LocalPosition.X, p.LocalPosition.Z).Length());
                if (p.LocalPosition.Y < 0.05f)
                {
                    // Counts one per piece and frame, not per piece; only whether it is above zero
                    // matters.
                    settled++;
                }
            }
        }
        // Fired is a running total, so it can pass the number of pieces only when some are used
        // again.
        Assert.True(burst.Fired > all, "a later wave fires the settled pieces again");
        Assert.InRange(highest, 3f, 9f);
        Assert.InRange(widest, 5.6f, 16f);
        Assert.True(settled > 0, "pieces come down and lie on the ground");
    }

    [Theory]
    [MemberData(nameof(AllEffects))]
    public void An_effect_built_into_a_running_scene_runs_as_well(string effect)
    {
        using var h = WorldFixture.Load(_ => { });
        var bus = new global::Busway.Platform.Core.GameObject(h.Scene, "bus");
        var fx = Of(effect)(h.Scene, null, bus.Transform, new WorldMaterials());
        fx.SetActive(true);
        // Taken after enabling, so the jump to the bus is not mistaken for the effect running.
        var before = Poses(fx);
        h.RunFor(3);
        Assert.NotEqual(before, Poses(fx));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
