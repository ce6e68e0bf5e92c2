using Busway.Ads;
using Busway.Layout;
using Busway.Menu;
using Busway.Platform.Core;

namespace Busway;

/// <summary>Registers the game's two scenes and starts the first one.</summary>
public static class BuswayGame
{
    /// <summary>The build list: "mainmanu" = 0, "gameplay" = 1.</summary>
    public static void Configure(Engine engine, GameConfig config)
    {
        config.PlayerSettings.Attach(engine);
        engine.Scenes.Register(MenuLayout.SceneName, s => MenuLayout.Build(s, config));
        engine.Scenes.Register(GameplayLayout.SceneName, s => GameplayLayout.Build(s, config));
    }

    /// <summary>Starts in the menu, or straight in a level as the player's choices of the menu would leave it.</summary>
    public static void Start(Engine engine, Progress.GameMode? mode = null, int level = 0)
    {
        if (mode is null)
        {
            engine.LoadFirstScene(0);
            return;
        }
        mainmanu.forbus = 1;
        mainmanu.formode = (int)mode.Value;
        mainmanu.pk_levelno = mode == Progress.GameMode.PickDrop ? level : 0;
        mainmanu.pr_levelno = mode == Progress.GameMode.Parking ? level : 0;
        engine.LoadFirstScene(1);
    }

    /// <summary>Clears the process-wide state, so that one process can run several games (tests).</summary>
    public static void ResetProcessState()
    {
        mainmanu.ResetChoices();
        AdmobController.ResetForTests();
    }
}
