using Busway.Platform.Core;
using Busway.Platform.Input;

namespace Busway.Settings;

/// <summary>
/// The desktop's own keys, in every scene and over every panel: F11 and Alt+Enter switch between
/// the window and full screen (and the settings keep the choice).
/// </summary>
public sealed class DesktopKeys : Component, ITickable
{
    public PlayerSettings Settings = null!;

    public void Tick()
    {
        var input = Engine.Input;
        if (IsFullscreenToggle(input))
        {
            Settings.ToggleFullscreen();
        }
    }

    public static bool IsFullscreenToggle(InputState input) =>
        input.WasPressed(Key.F11) || (input.WasPressed(Key.Enter) && (input.IsDown(Key.LeftAlt) || input.IsDown(Key.RightAlt)));
}
