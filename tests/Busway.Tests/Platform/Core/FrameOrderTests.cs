/*
 * Pins down the order of work inside one frame and checks that a settled frame allocates no
 * memory. The first test makes every phase leave an entry in one shared log during the same frame,
 * so the log itself shows the order. The second warms the engine up, then measures 100 frames over
 * a scene with buttons, ticking components and waiting sequences.
 */
using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Ui;
using Busway.TestKit;
using Busway.Tests.Platform.Ui;

namespace Busway.Tests.Platform.Core;

/// <summary>The order of one frame, and that a steady frame allocates nothing.</summary>
public sealed class FrameOrderTests
{
    private sealed class Quiet : Component, ITickable
    {
        public int Ticks;

        public void Tick() => Ticks++;

        public void Wait(float seconds) => StartSequence(Routine(seconds), "quiet");

        private static IEnumerable<float> Routine(float seconds)
        {
            yield return seconds;
        }
    }

    [Fact]
    public void A_frame_runs_input_then_starts_then_ticks_then_due_sequence_steps_then_the_load()
    {
        var f = new EngineFixture();
        Probe ticker = null!;
        Button button = null!;
        GameObject late = null!;
        f.Load(s =>
        {
            ticker = f.ProbeOn(new GameObject(s, "ticker"));
            late = new GameObject(s, "late", active: false);
            f.ProbeOn(late);
            button = UiScene.Button(UiScene.Canvas(s), "go", new UiRect(0, 0, 100, 100));
        }, "first");
        var next = f.Register("next", s => f.ProbeOn(new GameObject(s, "next")));
        f.RunFrames(1);
        ticker.Run(Routine(), "due");
        button.Bind("go", () =>
        {
            f.Events.Add("press");
            // Activated during the input phase, ahead of the starts, so the object starts in this
            // same frame. Activation from a tick would have to wait for the next one.
            late.SetActive(true);
        });
        // Frame 1 has already run and frame 2 only holds the pointer down, so the tick is logged
        // in frame 3 alone.
        ticker.OnTickHook = () => { if (f.Engine.Time.FrameCount == 3) { f.Events.Add("tick"); } };
        f.TakeEvents();

        f.Engine.Input.Pointer = new Vector2(50, 50);
        f.Engine.Input.SetPointer(true);
        f.Frame();
        f.Engine.Input.SetPointer(false);
        f.Frame(); // frame 3: the press, and the sequence's 2-frame wait runs out

        // The load comes last, so the new scene is created and enabled but has no started entry
        // yet.
        Assert.Equal(new[] { "press", "late:enabled", "late:started", "tick", "sequence", "ticker:disabled", "late:disabled", "next:created", "next:enabled" }, f.TakeEvents());

        IEnumerable<float> Routine()
        {
            yield return 2 * EngineFixture.Step;
            f.Events.Add("sequence");
            f.Engine.Scenes.Load(next);
        }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var f = new EngineFixture();
        var quiet = new List<Quiet>();
        f.Load(s =>
        {
            var c = UiScene.Canvas(s);
            for (var i = 0; i < 10; i++)
            {
                UiScene.Button(c, "b" + i, new UiRect(10 + i * 120, 10, 100, 100)).Hotkey = Key.F5;
                quiet.Add(new GameObject(s, "q" + i).Add<Quiet>());
            }
            UiScene.Image(c, "lock", new UiRect(10, 10, 100, 100));
        });
        f.RunFrames(3);
        foreach (var q in quiet)
        {
            // A wait of 100 seconds outlasts the frames that follow, so ten sequences stay pending
            // throughout the measurement.
            q.Wait(100f);
        }
        f.Engine.Input.Pointer = new Vector2(60, 60);
        f.RunFrames(3);
        _ = f.Engine.FindObjectOfType<Quiet>(); // warm up: the first call compiles it

        var before = Allocations.Begin();
        for (var i = 0; i < 100; i++)
        {
            // Moves the pointer each frame, x from 60 to 159, so the measured frames do not merely
            // repeat the same input.
            f.Engine.Input.Pointer = new Vector2(60 + i, 60);
            f.Frame();
        }
        _ = f.Engine.FindObjectOfType<Quiet>();
        var allocated = Allocations.Since(before);

        Assert.Equal(0, allocated);
        // 3 + 3 warm-up frames and 100 measured ones give 106 ticks, which proves that the
        // components really ran.
        Assert.All(quiet, q => Assert.Equal(106, q.Ticks));
    }
}
