using Busway.Menu;
using Busway.Platform.Audio;
using Busway.Platform.Ui;
using Busway.Progress;
using Busway.Tests.Harness;

namespace Busway.Tests.Menu;

/// <summary>Ways through the menu as a player clicks them, and what the tests read back.</summary>
internal static class MenuSteps
{
    public static readonly string[] Panels =
    {
        "mainmnau_panel", "exit_panel", "bus_selection_panel", "mode_panel", "pick_level", "parking_level", "loading_panel",
    };

    /// <summary>Clicks the buttons of the space-separated operations in turn.</summary>
    public static void PressAll(GameHarness h, string operations)
    {
        foreach (var op in operations.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            h.Press(op);
        }
    }

    /// <summary>The open panels, space-separated, in layout order.</summary>
    public static string OpenPanels(GameHarness h) =>
        string.Join(" ", Panels.Where(p => h.Obj("canvas/" + p).ActiveInHierarchy));

    public static string ModeOperation(GameMode mode) => mode == GameMode.PickDrop ? "modetopick" : "modetoparking";

    public static string LevelOperation(GameMode mode, int level) => (mode == GameMode.PickDrop ? "pk_level" : "parking_level") + level;

    public static string LevelPanel(GameMode mode) => mode == GameMode.PickDrop ? "canvas/pick_level" : "canvas/parking_level";

    public static void ToLevels(GameHarness h, GameMode mode) => PressAll(h, "maintocar cartomode " + ModeOperation(mode));

    /// <summary>Picks a level and waits for the driving scene.</summary>
    public static void PlayLevel(GameHarness h, GameMode mode, int level)
    {
        ToLevels(h, mode);
        h.Press(LevelOperation(mode, level));
        h.RunUntil(() => h.Scene.Name == "gameplay", 4, "the driving scene");
    }

    /// <summary>Returns to the menu as the driving scene does, and runs the menu's first frame.</summary>
    public static void BackToMenu(GameHarness h)
    {
        h.Engine.Scenes.Load(MenuLayoutName);
        h.Frame();
        h.Frame();
        Assert.Equal(MenuLayoutName, h.Scene.Name);
    }

    public static mainmanu Controller(GameHarness h) => h.Comp<mainmanu>("mainmanu");

    public static AudioSource Sound(GameHarness h, string name) => h.Comp<AudioSource>("sounds/" + name);

    /// <summary>The button bound to <paramref name="operation"/>, active or not.</summary>
    public static Button ButtonOf(GameHarness h, string operation)
    {
        Button? found = null;
        h.Scene.Walk(go =>
        {
            if (go.Get<Button>() is { } b && b.Operation == operation)
            {
                found = b;
            }
        });
        return found ?? throw new Xunit.Sdk.XunitException($"No button is bound to '{operation}'.");
    }

    public static Dictionary<string, int> Prefs(params (string Key, int Value)[] values) => values.ToDictionary(v => v.Key, v => v.Value);

    private const string MenuLayoutName = "mainmanu";
}
