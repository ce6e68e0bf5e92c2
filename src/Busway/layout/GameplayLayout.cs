using Busway.Menu;
using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Layout;

/// <summary>Lays out the driving scene "gameplay".</summary>
public static class GameplayLayout
{
    public const string SceneName = "gameplay";

    public static void Build(Scene scene, GameConfig config)
    {
        var canvasGo = new GameObject(scene, "canvas");
        canvasGo.Add<Canvas>();
        var title = new GameObject(scene, "title", canvasGo).Add<Label>();
        title.Rect = new UiRect(240, 300, 800, 120);
        title.Text = mainmanu.formode == 2 ? $"Parking level {mainmanu.pr_levelno}" : $"Pick and drop level {mainmanu.pk_levelno}";
        title.FontSize = 56;
        _ = config;
    }
}
