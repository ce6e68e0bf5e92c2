/*
 * Checks that a scene load fails with a readable message when a component's reference fields were
 * left null. Lay builds a rig with a Gauge below it and wires only the fields asked for; the tests
 * then load such scenes and compare the exact text of the exception. A load that fails this check
 * raises no component events, and the message lists at most ten components in full.
 */
using Busway.Platform.Core;

namespace Busway.Tests.Platform.Core;

/// <summary>The check of laid-out references that every scene load makes before its components are created.</summary>
public sealed class LayoutReferenceTests
{
    public sealed class Gauge : Component
    {
        public GameObject Needle = null!;
        public Transform Pivot = null!;
        /// <summary>
        /// An empty array counts as wired, since only null is reported.
        /// </summary>
        public GameObject[] Lamps = Array.Empty<GameObject>();

        [LayoutOptional]
        public GameObject? Glow;

        // Neither a value nor a property is a laid-out reference.
        public float Scale;
        public int? Unit;

        /// <summary>
        /// The compiler stores this in a private field of a reference type, which the check must
        /// pass over; it stays null in the test where the load succeeds.
        /// </summary>
        public GameObject? Spare { get; set; }

        public List<string> Events { get; } = new();

        protected override void OnCreated() => Events.Add("created");
    }

    /// <summary>
    /// The Gauge's object always hangs under "rig", so the path in the message is "rig/" followed
    /// by the name given here.
    /// </summary>
    private static void Lay(Scene s, bool needle, bool pivot, string name = "needle")
    {
        var rig = new GameObject(s, "rig");
        var g = new GameObject(s, name, rig).Add<Gauge>();
        if (needle)
        {
            g.Needle = rig;
        }
        if (pivot)
        {
            g.Pivot = rig.Transform;
        }
    }

    [Theory]
    [InlineData(false, true, "Layout error: Gauge on 'rig/needle' has no Needle; wire them in the scene layout.")]
    [InlineData(false, false, "Layout error: Gauge on 'rig/needle' has no Needle, Pivot; wire them in the scene layout.")]
    public void An_unwired_reference_fails_the_load_naming_the_component_its_object_and_the_fields(bool needle, bool pivot, string message)
    {
        var f = new EngineFixture();
        var e = Assert.Throws<InvalidOperationException>(() => f.Load(s =>
        {
            Lay(s, needle, pivot);
            // A component with nothing wrong. Its missing created entry shows that the check
            // covers the whole scene before any component is created.
            f.ProbeOn(new GameObject(s, "bystander"));
        }));
        Assert.Equal(message, e.Message);
        // Nothing of the scene came alive.
        Assert.Empty(f.Events);
        Assert.Null(f.Engine.Scenes.Active);
    }

    [Fact]
    public void Optional_fields_values_properties_and_empty_arrays_may_stay_as_they_are()
    {
        var f = new EngineFixture();
        f.Load(s => Lay(s, needle: true, pivot: true));
        var g = f.Scene.Find("rig/needle")!.Get<Gauge>()!;
        Assert.Equal(new[] { "created" }, g.Events);
        Assert.Null(g.Glow);
    }

    [Fact]
    public void A_scene_loaded_later_is_checked_too()
    {
        var f = new EngineFixture();
        f.Register("good", s => Lay(s, needle: true, pivot: true));
        f.Register("bad", s => Lay(s, needle: true, pivot: false, name: "dial"));
        f.Engine.LoadFirstScene(0);
        f.RunFrames(1);
        f.Engine.Scenes.Load("bad");
        // The request itself does not throw; the error comes out of the frame that carries out the
        // load.
        var e = Assert.Throws<InvalidOperationException>(() => f.RunFrames(1));
        Assert.Equal("Layout error: Gauge on 'rig/dial' has no Pivot; wire them in the scene layout.", e.Message);
    }

    [Fact]
    public void Every_component_at_fault_is_named_the_first_ten_in_full()
    {
        var f = new EngineFixture();
        var e = Assert.Throws<InvalidOperationException>(() => f.Load(s =>
        {
            for (var i = 0; i < 14; i++)
            {
                // Even numbers are wired, so the seven odd ones from g1 to g13 are at fault. Seven
                // is below the limit of ten, and no summary line follows.
                Lay(s, needle: i % 2 == 0, pivot: true, name: "g" + i);
            }
        }));
        var lines = e.Message.Split(Environment.NewLine);
        Assert.Equal(7, lines.Length);
        Assert.Equal("Layout error: Gauge on 'rig/g1' has no Needle; wire them in the scene layout.", lines[0]);
        Assert.Equal("Layout error: Gauge on 'rig/g13' has no Needle; wire them in the scene layout.", lines[6]);

        var many = new EngineFixture();
        e = Assert.Throws<InvalidOperationException>(() => many.Load(s =>
        {
            for (var i = 0; i < 25; i++)
            {
                Lay(s, needle: false, pivot: true, name: "g" + i);
            }
        }));
        lines = e.Message.Split(Environment.NewLine);
        // All 25 are at fault: ten full lines, g0 to g9, and one summary line for the remaining 25
        // - 10 = 15.
        Assert.Equal(11, lines.Length);
        Assert.Equal("Layout error: Gauge on 'rig/g9' has no Needle; wire them in the scene layout.", lines[9]);
        Assert.Equal("... and 15 more components with unwired references.", lines[10]);
    }
}
