using Busway.Platform.Core;
using Busway.Platform.Ui;
using Busway.Progress;

namespace Busway.Menu;

/// <summary>
/// On a level panel: each time the panel opens, the best stars of each of its levels light on
/// that level's button; a level never won shows none.
/// </summary>
public sealed class LevelStars : Component
{
    public RecordStore Records = null!;

    /// <summary>The mode of the panel's levels.</summary>
    public GameMode Mode;

    /// <summary>Three star images per level, level 1 first: <c>Stars[(level - 1) * 3 + k]</c>.</summary>
    public Image[] Stars = [];

    public static readonly UiColor Lit = UiColor.Hex(0xffc62e);
    public static readonly UiColor Dim = UiColor.Hex(0x7483a6, 200);

    protected override void OnEnabled()
    {
        for (var level = 1; level * 3 <= Stars.Length; level++)
        {
            var best = Records.Best(Mode, level);
            for (var k = 0; k < 3; k++)
            {
                var star = Stars[(level - 1) * 3 + k];
                star.GameObject.SetActive(best is not null);
                star.IconColor = best is { } b && k < b.Stars ? Lit : Dim;
            }
        }
    }
}
