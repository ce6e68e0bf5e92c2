using Busway.Platform.Audio;

namespace Busway.Platform.Core;

/// <summary>
/// Receives every observable thing the game does, in the order it happens. The base class ignores
/// everything and is what <see cref="Engine.Trace"/> holds unless a trace was asked for, so a
/// call costs one virtual dispatch and nothing else: callers pass the objects themselves, never a
/// string built for the trace (a path of names is made only by a trace that records it). Calls
/// come from the main thread only.
/// </summary>
public class EventTrace
{
    /// <summary>The trace that records nothing.</summary>
    public static readonly EventTrace Off = new();

    /// <summary>True for a trace that records; callers that must build a detail string check it first.</summary>
    public virtual bool Enabled => false;

    /// <summary>Start of an engine frame, after the clock advanced; <paramref name="time"/> is the engine's clock.</summary>
    public virtual void BeginFrame(GameTime time) { }

    /// <summary>End of an engine frame, after any scene load.</summary>
    public virtual void EndFrame() { }

    /// <summary>Pushes buffered lines to disk; called at scene loads and at exit.</summary>
    public virtual void Flush() { }

    /// <summary>A scene was built and made live; its objects' enabled events follow.</summary>
    public virtual void SceneLoaded(Scene scene) { }

    /// <summary>A scene is about to be unloaded; its objects' disabled events follow.</summary>
    public virtual void SceneUnloaded(Scene scene) { }

    /// <summary>The object's own active flag was switched by <see cref="GameObject.SetActive"/>.</summary>
    public virtual void ObjectActive(GameObject go, bool active) { }

    /// <summary>The object is being destroyed (its disabled events follow); also called for the objects of a scene being unloaded.</summary>
    public virtual void ObjectDestroyed(GameObject go) { }

    /// <summary>A source was played by a call (restarting it if it played).</summary>
    public virtual void SoundPlayed(AudioSource source) { }

    /// <summary>A playing source was stopped by a call, or cut off because its object went away.</summary>
    public virtual void SoundStopped(AudioSource source) { }

    /// <summary>A sound object (<see cref="AudioSource.PlayWhileActive"/>) started because its object became active.</summary>
    public virtual void SoundObjectStarted(AudioSource source) { }

    /// <summary>A playing sound object fell silent because its object stopped being active.</summary>
    public virtual void SoundObjectSilent(AudioSource source) { }

    /// <summary>The global volume changed to <paramref name="volume"/>.</summary>
    public virtual void GlobalVolume(float volume) { }

    /// <summary>The time scale changed to <paramref name="scale"/>.</summary>
    public virtual void TimeScale(float scale) { }

    /// <summary>A preference was written (also when the value stayed the same).</summary>
    public virtual void PreferenceWritten(string key, int oldValue, int newValue) { }

    /// <summary>A live label's text changed to <paramref name="text"/>; unchanged writes are not reported.</summary>
    public virtual void LabelText(GameObject label, string text) { }

    /// <summary>A live button's interactable flag changed.</summary>
    public virtual void ButtonInteractable(GameObject button, bool interactable) { }

    /// <summary>A timed sequence named <paramref name="name"/> was started by <paramref name="owner"/>.</summary>
    public virtual void SequenceStarted(Component owner, string name) { }

    /// <summary>
    /// Anything else worth a line: button presses, adverts, haptics, links, vibrations, log lines,
    /// quit, the input script's actions. <paramref name="kind"/> is a short fixed word; the kinds
    /// and their details are listed in docs/TRACE.md.
    /// </summary>
    public virtual void Event(string kind, string detail) { }

    /// <summary>
    /// A line of named values (the game's own state, e.g. the bus's position): each field is a
    /// number, or a text where <see cref="TraceField.Text"/> is set. Names are fixed words, and
    /// the caller keeps the fields in an array of its own, so a call allocates nothing.
    /// </summary>
    public virtual void Fields(string kind, ReadOnlySpan<TraceField> fields) { }
}

/// <summary>One named value of a <see cref="EventTrace.Fields"/> line: a number, or a text when <see cref="Text"/> is not null.</summary>
public readonly record struct TraceField(string Name, double Number, string? Text = null);
