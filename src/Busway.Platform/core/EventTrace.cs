namespace Busway.Platform.Core;

/// <summary>
/// Receives every observable thing the game does, in order. The base class ignores everything;
/// a file trace overrides what it records. Calls come from the main thread only.
/// </summary>
public class EventTrace
{
    /// <summary>The trace that records nothing.</summary>
    public static readonly EventTrace Off = new();

    public virtual bool Enabled => false;

    public virtual void BeginFrame(GameTime time) { }

    public virtual void EndFrame() { }

    /// <summary>Pushes buffered lines to disk; called at scene loads and at exit.</summary>
    public virtual void Flush() { }

    public virtual void SceneLoaded(Scene scene) { }

    public virtual void SceneUnloaded(Scene scene) { }

    public virtual void ObjectActive(GameObject go, bool active) { }

    public virtual void SoundPlayed(string source) { }

    public virtual void SoundStopped(string source) { }

    public virtual void GlobalVolume(float volume) { }

    public virtual void TimeScale(float scale) { }

    public virtual void PreferenceWritten(string key, int oldValue, int newValue) { }

    public virtual void LabelText(string path, string text) { }

    public virtual void ButtonInteractable(string path, bool interactable) { }

    public virtual void SequenceStarted(Component owner, string name) { }

    /// <summary>Anything else worth a line: adverts, haptics, links, log lines, quit, input actions.</summary>
    public virtual void Event(string kind, string detail) { }
}
