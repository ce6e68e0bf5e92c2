/*
 * Fills a menu scene with a canvas object and a "Busway" title label at fixed coordinates.
 */
using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Layout;

/// <summary>Lays out the menu scene "mainmanu".</summary>
public static class MenuLayout
{
    public const string SceneName = "mainmanu";

    /// <summary>
    /// Call once per scene: each call creates another canvas and title without checking for
    /// existing ones.
    /// </summary>
    public static void Build(Scene scene, GameConfig config)
    {
        var canvasGo = new GameObject(scene, "canvas");
        canvasGo.Add<Canvas>();
        var title = new GameObject(scene, "title", canvasGo).Add<Label>();
        title.Rect = new UiRect(340, 300, 600, 120);
        title.Text = "Busway";
        title.FontSize = 72;
        _ = config;
    }
}
