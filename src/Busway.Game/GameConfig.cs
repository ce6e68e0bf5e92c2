using Busway.Platform.App;

namespace Busway;

/// <summary>What the layouts need besides the engine: settings, shared assets and the run's switches.</summary>
public sealed class GameConfig
{
    public GameConfig(GameSettings settings, GameLog log)
    {
        Settings = settings;
        Log = log;
    }

    public GameSettings Settings { get; }

    public GameLog Log { get; }

    /// <summary>Lay out no advert controller.</summary>
    public bool NoAds { get; init; }

    /// <summary>Shared content made once per process (meshes, textures, sounds), reused by every scene load.</summary>
    public Art.GameAssets Assets { get; } = new();

    /// <summary>The driving scene's static world, laid out once and copied into every load (see its bound there).</summary>
    public Layout.World.WorldCache World { get; } = new();

    private Layout.Levels.LevelCatalog? _levels;

    /// <summary>The pick-and-drop routes, read from the level files on first use; a broken file throws naming it.</summary>
    public Layout.Levels.LevelCatalog Levels => _levels ??= Layout.Levels.LevelCatalog.Load(LevelFolder).RequireEveryLevel();

    /// <summary>Which failure of saving the player was told of, so that the menu tells each one once.</summary>
    public Menu.SaveNoticeMemory SaveNotice { get; } = new();

    /// <summary>Where the level files are read from.</summary>
    public string LevelFolder { get; init; } = Layout.Levels.LevelCatalog.DefaultFolder;
}
