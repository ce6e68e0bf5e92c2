using System.Globalization;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Haptics;
using Busway.Platform.Ui;
using Busway.Tests.Harness;

namespace Busway.Tests.Trace;

/// <summary>
/// A small menu of its own, so that the trace tests do not hang on the game's layouts: scene
/// "tracefix" with two panels, a click sound, a sound object, a coin label that follows "coins"
/// every frame, and three buttons whose operations switch panels, write a preference, change the
/// volume and the time scale, open a link, vibrate, log, destroy an object, and load scene "tracefix2", which quits
/// when it starts.
/// </summary>
public sealed class TraceFixture : IDisposable
{
    public const string FirstScene = "tracefix";
    public const string SecondScene = "tracefix2";

    private readonly IDisposable _wiring;

    private TraceFixture(GameHarness harness, string tracePath, int flushThreshold)
    {
        Harness = harness;
        TracePath = tracePath;
        Trace = JsonLinesTrace.Create(tracePath, flushThreshold: flushThreshold);
        harness.Engine.Trace = Trace;
        _wiring = TraceWiring.Attach(harness.Engine, harness.Log, harness.App, harness.Prefs);
        harness.Engine.Scenes.Register(FirstScene, BuildFirst);
        harness.Engine.Scenes.Register(SecondScene, BuildSecond);
    }

    public GameHarness Harness { get; }

    public string TracePath { get; }

    public JsonLinesTrace Trace { get; }

    /// <summary>A game whose trace goes to a temp file, at the first fixture scene.</summary>
    public static TraceFixture Start(int flushThreshold = JsonLinesTrace.DefaultFlushThreshold)
    {
        var f = new TraceFixture(GameHarness.Create(), TraceFiles.TempPath(), flushThreshold);
        f.Harness.Engine.LoadFirstScene(f.Harness.Engine.Scenes.BuildIndexOf(FirstScene));
        return f;
    }

    /// <summary>Closes the trace and returns its lines.</summary>
    public List<TraceLine> Finish()
    {
        Trace.Dispose();
        return TraceFiles.Read(TracePath);
    }

    public void Dispose()
    {
        _wiring.Dispose();
        Trace.Dispose();
        Harness.Dispose();
        File.Delete(TracePath);
    }

    private static readonly SoundClip Beep = new("beep", new float[SoundClip.SampleRate / 20]);

    private static Button AddButton(Scene scene, string name, GameObject parent, string op, Action action, float x)
    {
        var b = new GameObject(scene, name, parent).Add<Button>();
        b.Rect = new UiRect(x, 300, 200, 100);
        b.Bind(op, action);
        return b;
    }

    private static void BuildFirst(Scene scene)
    {
        var menu = new GameObject(scene, "menu");
        menu.Add<Canvas>();
        var panelA = new GameObject(scene, "panel_a", menu);
        var panelB = new GameObject(scene, "panel_b", menu, active: false);
        var ctrl = new GameObject(scene, "ctrl", menu).Add<FixtureMenu>();
        var click = new GameObject(scene, "click", menu).Add<AudioSource>();
        click.Clip = Beep;
        var music = new GameObject(scene, "music", panelB).Add<AudioSource>();
        music.Clip = Beep;
        music.Loop = true;
        music.PlayWhileActive = true;
        ctrl.badge = new GameObject(scene, "badge", panelB);
        var coins = new GameObject(scene, "coins_txt", panelB).Add<Label>();
        coins.Text = "0";
        ctrl.panel_a = panelA;
        ctrl.panel_b = panelB;
        ctrl.click = click;
        ctrl.coins_txt = coins;
        ctrl.haptics = ctrl.GameObject.Add<HapticsManager>();
        AddButton(scene, "go_btn", panelA, nameof(FixtureMenu.fixgo), ctrl.fixgo, 100);
        ctrl.misc_btn = AddButton(scene, "misc_btn", panelB, nameof(FixtureMenu.fixmisc), ctrl.fixmisc, 400);
        AddButton(scene, "load_btn", panelB, nameof(FixtureMenu.fixload), ctrl.fixload, 700);
    }

    private static void BuildSecond(Scene scene)
    {
        var root = new GameObject(scene, "second");
        var hum = new GameObject(scene, "hum", root).Add<AudioSource>();
        hum.Clip = Beep;
        hum.Loop = true;
        hum.PlayWhileActive = true;
        root.Add<QuitOnStart>();
    }

    /// <summary>The fixture menu's controller: every operation does a few observable things, in a known order.</summary>
    public sealed class FixtureMenu : Component, ITickable
    {
        public GameObject panel_a = null!;
        public GameObject panel_b = null!;
        public AudioSource click = null!;
        public Label coins_txt = null!;
        public Button misc_btn = null!;
        public HapticsManager haptics = null!;
        public GameObject badge = null!;

        // Like the game's coin label: written every frame, reported only when it changes.
        public void Tick() => coins_txt.Text = Prefs.GetInt("coins").ToString(CultureInfo.InvariantCulture);

        public void fixgo()
        {
            click.Play();
            panel_b.SetActive(true);
            panel_a.SetActive(false);
            Prefs.SetInt("coins", Prefs.GetInt("coins") + 100);
            Audio.Volume = 0f;
        }

        public void fixmisc()
        {
            Time.TimeScale = 0f;
            App.OpenLink("https://example.com/privacy");
            App.Vibrate();
            haptics.HeavyImpact();
            App.Log("fixture line");
            misc_btn.Interactable = false;
            badge.Destroy();
        }

        public void fixload()
        {
            Time.TimeScale = 1f;
            StartSequence(LoadNext(), "loadnext");
        }

        private IEnumerable<float> LoadNext()
        {
            yield return 0.5f;
            Scenes.Load(SecondScene);
        }
    }

    public sealed class QuitOnStart : Component
    {
        protected override void OnStarted() => App.Quit();
    }
}
