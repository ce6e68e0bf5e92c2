using Busway.Ads;
using Busway.Platform.Adverts;
using Busway.Platform.Core;
using Busway.Platform.Ui;
using Busway.Tests.Harness;

namespace Busway.Tests.Ads;

/// <summary>
/// A small two-scene game around the advert controller: "ads-menu" lays out the controller (as
/// the game's layout does, from the settings) and two panels carrying <see cref="AdOnOff"/>;
/// "ads-drive" has one such panel and no controller. Both have a "probe" button in the middle
/// of the screen, under where a full-screen advert goes. Loads take exactly
/// <see cref="LoadSeconds"/> unless other options are given.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public const string MenuScene = "ads-menu";
    public const string DriveScene = "ads-drive";
    public const double LoadSeconds = 0.5;

    public static readonly AdsOptions FixedDelay = new() { MinLoadSeconds = LoadSeconds, MaxLoadSeconds = LoadSeconds };

    private readonly AdsOptions _options;

    public AdsFixture(AdsOptions? options = null, GameSettings? settings = null, bool controller = true)
    {
        _options = options ?? FixedDelay;
        WithController = controller;
        H = GameHarness.Create(settings: settings ?? new GameSettings());
        H.Engine.Scenes.Register(MenuScene, BuildMenu);
        H.Engine.Scenes.Register(DriveScene, BuildDrive);
    }

    public GameHarness H { get; }

    public Engine Engine => H.Engine;

    public bool WithController { get; }

    /// <summary>Laid out in the menu scene before the controller's object.</summary>
    public Action<Scene>? BeforeController { get; init; }

    /// <summary>Presses that reached the probe button.</summary>
    public int ProbePresses { get; private set; }

    /// <summary>Controllers the menu scene laid out, one per load.</summary>
    public List<AdmobController> LaidOut { get; } = new();

    public AdmobController Controller => AdmobController.AD ?? throw new Xunit.Sdk.XunitException("No advert controller is registered.");

    public AdSurface Service => Controller.Service ?? throw new Xunit.Sdk.XunitException("The advert service is not installed.");

    public IReadOnlyList<AdCall> Calls => Service.Calls;

    public FullScreenAdCard Card => Service.Card;

    /// <summary>Loads the menu scene now; its components start in the first frame.</summary>
    public AdsFixture Start()
    {
        Engine.LoadFirstScene(Engine.Scenes.BuildIndexOf(MenuScene));
        return this;
    }

    /// <summary>Loads the menu scene and runs the first frame (the set-up).</summary>
    public AdsFixture Started()
    {
        Start();
        H.Frame();
        return this;
    }

    /// <summary>Loads a scene as the game does: asked for in a frame, carried out at its end.</summary>
    public void Load(string scene)
    {
        Engine.Scenes.Load(scene);
        H.Frame();
    }

    public GameObject Panel(string name) => H.Obj("canvas/" + name);

    /// <summary>Runs until every load asked for so far has completed.</summary>
    public void RunPastLoads() => H.RunFor(LoadSeconds + 0.05);

    public int Count(string operation)
    {
        var n = 0;
        foreach (var c in Calls)
        {
            if (c.Operation == operation)
            {
                n++;
            }
        }
        return n;
    }

    public List<AdCall> CallsSince(int index)
    {
        var list = new List<AdCall>();
        for (var i = index; i < Calls.Count; i++)
        {
            list.Add(Calls[i]);
        }
        return list;
    }

    public void ClickProbe() => H.ClickAt(new System.Numerics.Vector2(640, 360));

    private void BuildMenu(Scene scene)
    {
        BeforeController?.Invoke(scene);
        if (WithController && Busway.Ads.AdsLayout.AddController(scene, H.Config) is { } go)
        {
            var c = go.Get<AdmobController>()!;
            c.ServiceOptions = _options with { LoadsFail = _options.LoadsFail || H.Config.Settings.AdLoadsFail };
            LaidOut.Add(c);
        }
        var canvas = BuildCanvas(scene);
        Panel(scene, canvas, "panelA");
        Panel(scene, canvas, "panelB");
    }

    private void BuildDrive(Scene scene)
    {
        var canvas = BuildCanvas(scene);
        Panel(scene, canvas, "endpanel");
    }

    private GameObject BuildCanvas(Scene scene)
    {
        var canvas = new GameObject(scene, "canvas");
        canvas.Add<Canvas>();
        var probe = new GameObject(scene, "probe", canvas).Add<Button>();
        probe.Rect = new UiRect(540, 310, 200, 100);
        probe.Bind("probe", () => ProbePresses++);
        return canvas;
    }

    private static void Panel(Scene scene, GameObject canvas, string name)
    {
        var panel = new GameObject(scene, name, canvas, active: false);
        panel.Add<AdOnOff>();
    }

    public void Dispose() => H.Dispose();
}
