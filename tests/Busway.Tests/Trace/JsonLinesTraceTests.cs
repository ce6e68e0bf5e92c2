/*
 * Tests the trace writer from the single line up to a whole headless run. Events collect in a
 * buffer and reach the disk when a size threshold is passed, when a scene loads or when the trace
 * is disposed, so tests read the file before or after those moments to see what is there. Others
 * measure allocations after a warm-up, in a small engine scene built for the purpose. The last
 * group gives paths that cannot be written and runs the program's entry point, swapping the
 * process-wide console streams and putting them back afterwards.
 */
using System.Text;
using Busway.Cli;
using Busway.Platform.App;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Prefs;
using Busway.Platform.Ui;
using Busway.TestKit;

namespace Busway.Tests.Trace;

/// <summary>The trace writer: whole lines only on disk, flushing, cost, and files it cannot write.</summary>
[Collection(Harness.ProcessWide.Name)]
public sealed class JsonLinesTraceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has a path of its own.
    /// </summary>
    private readonly string _path = TraceFiles.TempPath();

    /// <summary>
    /// Deleting a file that does not exist is no error, which matters for the tests that never
    /// write to the path.
    /// </summary>
    public void Dispose() => File.Delete(_path);

    [Fact]
    public void A_run_killed_before_the_last_flush_leaves_only_whole_lines_that_all_parse()
    {
        // A small threshold, so that 400 lines pass it many times and still leave a tail in the
        // buffer.
        var trace = JsonLinesTrace.Create(_path, flushThreshold: 1000);
        const int events = 400;
        for (var i = 0; i < events; i++)
        {
            // Texts of varying length, with characters that must be escaped to stay on one line.
            trace.Event("log", $"line {i} \"quoted\" é {new string('x', i % 37)}\nsecond row");
        }

        // What a kill -9 now would leave: the file as it is, the buffered tail never written.
        var onDisk = TraceFiles.Read(_path);
        // A complete file would have 401 lines, the header and 400 events. At most 400 therefore
        // means that something is missing, and at least 2 means that an event got through.
        Assert.InRange(onDisk.Count, 2, events);
        Assert.True(trace.Buffered > 0, "Nothing was left in the buffer; the test shows nothing.");
        Assert.Equal("trace 1", onDisk[0].Text);
        // The header takes index 0, so the line at index i holds event i - 1.
        for (var i = 1; i < onDisk.Count; i++)
        {
            Assert.StartsWith($"log line {i - 1} \"quoted\" é ", onDisk[i].Text, StringComparison.Ordinal);
            Assert.EndsWith("\nsecond row", onDisk[i].Text, StringComparison.Ordinal);
        }
        // The size threshold, not only scene loads and exit, pushes lines out.
        Assert.True(TraceFiles.OnDisk(_path).Length >= 1000);

        trace.Dispose();
        // Disposing writes the buffered tail, which completes the file at 400 + 1 lines.
        Assert.Equal(events + 1, TraceFiles.Read(_path).Count);
    }

    [Fact]
    public void The_printer_reads_a_file_cut_inside_a_line_up_to_the_line_before()
    {
        using (var trace = JsonLinesTrace.Create(_path))
        {
            trace.Event("log", "first");
            trace.Event("log", "second");
        }
        var full = File.ReadAllBytes(_path);
        // Ten bytes are fewer than the last line holds, so the cut falls inside it and leaves the
        // line before it whole.
        File.WriteAllBytes(_path, full[..^10]);

        var rows = TracePrinter.Parse(File.ReadAllText(_path), _path, out var dropped);

        Assert.True(dropped);
        // The cut line is dropped and reported through the out value, and the header does not
        // count as a row, which leaves one.
        Assert.Equal(new[] { "first" }, rows.Select(r => r.Subject));
    }

    [Fact]
    public void Scene_loads_flush_what_the_frame_wrote()
    {
        using var f = TraceFixture.Start();
        var h = f.Harness;
        h.Press("fixgo");
        h.Press("fixload");
        var before = TraceFiles.Read(f.TracePath);
        // The press has happened, but its line is still in the buffer and not yet in the file.
        Assert.DoesNotContain(before, l => l.Text == "button fixgo");

        h.RunUntil(() => h.Scene.Name == TraceFixture.SecondScene, 2, "the second fixture scene");

        var after = TraceFiles.Read(f.TracePath);
        Assert.Contains(after, l => l.Text == "button fixgo");
        // The last line on disk is a sound of the new scene, so the flush comes after the scene
        // has started its sounds and not just after the old one has gone.
        Assert.Equal("sound-on second/hum", after[^1].Text);
        Assert.Equal(0, f.Trace.Buffered);
    }

    [Fact]
    public void Switches_made_while_a_scene_is_laid_out_are_not_events()
    {
        using var f = TraceFixture.Start();
        var h = f.Harness;
        // The builder runs during the load, so switching the object off and on and setting the
        // text count as layout, and the load line stays the last in the trace.
        h.Engine.Scenes.Register("laidout", scene =>
        {
            var a = new GameObject(scene, "a");
            a.SetActive(false);
            a.SetActive(true);
            var label = new GameObject(scene, "l", a).Add<Label>();
            label.Text = "as laid out";
        });
        h.Engine.Scenes.Load("laidout");
        h.Frame();
        var lines = f.Finish();
        Assert.Equal("load laidout 4", lines[^1].Text);
        Assert.DoesNotContain(lines, l => l.Text.StartsWith("active a", StringComparison.Ordinal) || l.Kind == "label");
    }

    public static TheoryData<bool> TraceOnOrOff => new() { false, true };

    [Theory]
    [MemberData(nameof(TraceOnOrOff))]
    public void Quiet_frames_allocate_nothing(bool traceOn)
    {
        using var game = QuietGame.Start(traceOn ? _path : null);
        // Warm-up frames, so that one-time costs such as compiling methods and growing buffers
        // fall before the measurement.
        game.Run(120);

        var before = Allocations.Begin();
        game.Run(2000);
        // Taken before the assertion, so that whatever the assertion allocates is not counted.
        var allocated = Allocations.Since(before);

        Assert.Equal(0, allocated);
    }

    [Theory]
    [MemberData(nameof(TraceOnOrOff))]
    public void Switching_objects_and_labels_allocates_nothing_whether_traced_or_not(bool traceOn)
    {
        // Enough events to pass the flush threshold many times: flushing allocates nothing either.
        using var game = QuietGame.Start(traceOn ? _path : null);
        // Both texts are made beforehand, so the loop below creates no strings of its own.
        string[] texts = ["12", "13"];
        void Churn(int n)
        {
            for (var i = 0; i < n; i++)
            {
                game.Panel.SetActive(i % 2 == 0);
                game.Label.Text = texts[i % 2];
                game.Engine.Audio.Volume = i % 2;
            }
        }
        // Warm-up that also counts as events: round 0 sets the panel on and the text to 12, as
        // they already are, so 500 rounds give 499 changes of each.
        Churn(500);

        var before = Allocations.Begin();
        // The warm-up ended on an odd round, with the panel off and the text at 13, so here even
        // round 0 is a change and all 5000 count.
        Churn(5000);
        var allocated = Allocations.Since(before);

        Assert.Equal(0, allocated);
        if (game.Trace is { } t)
        {
            // Writes out what is still buffered; without it the counts below would come up short.
            t.Dispose();
            var lines = TraceFiles.Read(_path);
            // The first round's first switch and text repeat what is there already: not events.
            Assert.Equal(499 + 5000, lines.Count(l => l.Kind == "active"));
            Assert.Equal(499 + 5000, lines.Count(l => l.Kind == "label"));
            // The last round is 4999, an odd one: panel off, text 13 and volume 1, in the order in
            // which the loop sets them.
            Assert.Equal(new[] { "active quiet/panel false", "label quiet/panel/count 13", "volume 1" }, lines[^3..].Select(l => l.Text));
        }
    }

    [Fact]
    public void A_line_of_named_values_writes_numbers_and_texts_in_order_without_allocating()
    {
        var trace = JsonLinesTrace.Create(_path);
        // JSON has no NaN, so that value is written as 0, and a field with a text writes the text
        // in place of its number.
        var fields = new TraceField[] { new("x", 12.35), new("leg", 2), new("off", double.NaN), new("why", 0, "back") };
        // Written once before measuring, both as warm-up and as the line whose exact text is
        // checked below, while leg is still 2.
        trace.Fields("bus", fields);
        var before = Allocations.Begin();
        for (var i = 0; i < 2000; i++)
        {
            fields[1] = new TraceField("leg", i);
            trace.Fields("bus", fields);
        }
        Assert.Equal(0, Allocations.Since(before));
        trace.Dispose();

        var raw = File.ReadAllLines(_path);
        Assert.Equal("{\"f\":0,\"t\":0.000,\"u\":0.000,\"ev\":\"bus\",\"x\":12.35,\"leg\":2,\"off\":0,\"why\":\"back\"}", raw[1]);
        // One header, the line before the loop and 2000 from it make 2002.
        Assert.Equal(2002, raw.Length);
    }

    public static TheoryData<string> UnwritablePaths => new()
    {
        "no-such-folder/deeper/trace.jsonl",
        "", // the temp folder itself: a folder, not a file
    };

    [Theory]
    [MemberData(nameof(UnwritablePaths))]
    public void An_unwritable_trace_path_names_the_file(string relative)
    {
        // Combining with an empty name gives the temp folder itself, which cannot be opened as a
        // file.
        var path = Path.Combine(Path.GetTempPath(), relative);

        var e = Assert.Throws<TraceFileException>(() => JsonLinesTrace.Create(path));

        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        // The message has to fit on one line, since the program prints it as a single line of
        // error output.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void An_unwritable_trace_path_stops_the_program_before_the_game_starts()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "busway-test-" + Guid.NewGuid().ToString("N"));
        // The parent folder does not exist, so the trace file cannot be created there.
        var bad = Path.Combine(dataDir, "missing", "t.jsonl");
        var err = new StringWriter();
        // The error stream belongs to the whole process, so it is kept here and put back in the
        // finally block even if the program throws.
        var oldErr = Console.Error;
        Console.SetError(err);
        int code;
        try
        {
            code = GameProgram.Main(["--headless", "--frames", "5", "--data-dir", dataDir, "--trace", bad]);
        }
        finally
        {
            Console.SetError(oldErr);
        }

        Assert.Equal(GameProgram.ExitBadOptions, code);
        var message = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(bad, message, StringComparison.Ordinal);
        // Nothing in the test creates this folder, so its absence shows that the trace path was
        // tried before the game set up its data.
        Assert.False(Directory.Exists(dataDir), "The game started: its data folder was made.");
    }

    [Fact]
    public void A_headless_run_writes_a_trace_that_ends_with_its_exit_code()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "busway-test-" + Guid.NewGuid().ToString("N"));
        var oldOut = Console.Out;
        Console.SetOut(new StringWriter());
        int code;
        try
        {
            code = GameProgram.Main(["--headless", "--frames", "30", "--data-dir", dataDir, "--trace", _path]);
        }
        finally
        {
            Console.SetOut(oldOut);
            Directory.Delete(dataDir, recursive: true);
        }

        Assert.Equal(0, code);
        var lines = TraceFiles.Read(_path);
        Assert.Equal("trace 1", lines[0].Text);
        Assert.Equal("load mainmanu 0", lines[1].Text);
        // The closing line carries the exit code and is stamped with frame 30, the number of
        // frames asked for.
        Assert.Equal(("exit 0", 30L), (lines[^1].Text, lines[^1].Frame));
    }

    /// <summary>An engine with a scene in which nothing happens: a canvas, a panel, a label that keeps its text, a ticking component.</summary>
    private sealed class QuietGame : IDisposable
    {
        private readonly Busway.TestKit.FrameStepper _stepper;

        private QuietGame(Engine engine, JsonLinesTrace? trace)
        {
            Engine = engine;
            Trace = trace;
            _stepper = new Busway.TestKit.FrameStepper(engine);
        }

        public Engine Engine { get; }

        public JsonLinesTrace? Trace { get; }

        public GameObject Panel { get; private set; } = null!;

        public Label Label { get; private set; } = null!;

        public static QuietGame Start(string? tracePath)
        {
            var log = new GameLog(null, echoToConsole: false);
            var engine = new Engine(PreferenceStore.InMemory(), new AppServices(log, openLinks: false), new SilentAudio());
            var trace = tracePath is null ? null : JsonLinesTrace.Create(tracePath, flushThreshold: 4096);
            // Attached before the first scene loads, so that the load is traced as well. With no
            // path the engine keeps the trace it came with.
            if (trace is not null)
            {
                engine.Trace = trace;
            }
            // Made before the scene is registered, because the builder below fills in its panel
            // and label; both are null until the scene has been built.
            var game = new QuietGame(engine, trace);
            engine.Scenes.Register("quiet", scene =>
            {
                var root = new GameObject(scene, "quiet");
                root.Add<Canvas>();
                game.Panel = new GameObject(scene, "panel", root);
                game.Label = new GameObject(scene, "count", game.Panel).Add<Label>();
                game.Label.Text = "12";
                var hum = new GameObject(scene, "hum", root).Add<AudioSource>();
                // A looping clip that plays while its object is active, so the measured frames
                // include a running sound.
                hum.Clip = new SoundClip("hum", new float[100]);
                hum.Loop = true;
                hum.PlayWhileActive = true;
                root.Add<Steady>().Label = game.Label;
            });
            engine.LoadFirstScene(0);
            return game;
        }

        public void Run(int frames) => _stepper.RunFrames(frames);

        public void Dispose() => Trace?.Dispose();
    }

    private sealed class Steady : Component, ITickable
    {
        public Label Label = null!;

        /// <summary>
        /// Sets the same text on every tick, so a quiet frame also covers an assignment that
        /// changes nothing and must neither allocate nor be traced.
        /// </summary>
        public void Tick() => Label.Text = "12";
    }
}
