using Busway.Platform.Core;

namespace Busway.Settings;

/// <summary>
/// Keeps a scene's objects in step with the player's settings: each step the layout adds runs
/// when the follower's object becomes active and again after every change of the settings, so a
/// change in the settings panel shows at once and a scene load starts with what is saved.
/// </summary>
public sealed class SettingsFollower : Component
{
    public PlayerSettings Settings = null!;

    /// <summary>The steps, in the order they were added; each reads the settings in force.</summary>
    public readonly List<Action<UserSettings>> Steps = new();

    protected override void OnEnabled()
    {
        Settings.Changed += OnChanged;
        Apply(Settings.Current);
    }

    protected override void OnDisabled() => Settings.Changed -= OnChanged;

    private void OnChanged(UserSettings before, UserSettings after) => Apply(after);

    private void Apply(UserSettings s)
    {
        foreach (var step in Steps)
        {
            step(s);
        }
    }
}
