using Busway.Platform.Core;

namespace Busway.Platform.Ui;

/// <summary>
/// The root of a screen-space UI laid out for a 1280x720 landscape screen. Its elements are the
/// UI components on its object and below; they draw in hierarchy order (later on top).
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    private int _sortOrder;

    /// <summary>Canvases with a higher order draw on top and are hit first; a change takes effect at once.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value)
            {
                return;
            }
            _sortOrder = value;
            if (Created && !GameObject.Destroyed)
            {
                Engine.Ui.SortCanvases();
            }
        }
    }

    protected override void OnCreated() => Engine.Ui.AddCanvas(this);
}
