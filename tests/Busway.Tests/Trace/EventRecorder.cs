using Busway.Platform.Audio;
using Busway.Platform.Core;

namespace Busway.Tests.Trace;

/// <summary>A trace kept in memory: every call as its kind and, for the lines with a detail, the detail.</summary>
public sealed class EventRecorder : EventTrace
{
    public override bool Enabled => true;

    /// <summary>Every line, in order: its kind and its detail (for "active" the path and on or off; empty for the other kinds with fields of their own).</summary>
    public List<(string Kind, string Detail)> Lines { get; } = new();

    /// <summary>The details of the lines of <paramref name="kind"/>, in order.</summary>
    public List<string> Details(string kind) => Lines.Where(l => l.Kind == kind).Select(l => l.Detail).ToList();

    /// <summary>Lines from <paramref name="mark"/> on, as "kind detail".</summary>
    public List<string> Since(int mark) => Lines.Skip(mark).Select(l => l.Detail.Length == 0 ? l.Kind : l.Kind + " " + l.Detail).ToList();

    public static EventRecorder On(Engine engine)
    {
        var r = new EventRecorder();
        engine.Trace = r;
        return r;
    }

    private void Add(string kind, string detail = "") => Lines.Add((kind, detail));

    public override void SceneLoaded(Scene scene) => Add(TraceKinds.Load);
    public override void SceneUnloaded(Scene scene) => Add(TraceKinds.Unload);
    public override void ObjectActive(GameObject go, bool active) => Add(TraceKinds.Active, go.Path + (active ? " on" : " off"));
    public override void ObjectDestroyed(GameObject go) => Add(TraceKinds.Destroy);
    public override void SoundPlayed(AudioSource source) => Add(TraceKinds.Play);
    public override void SoundStopped(AudioSource source) => Add(TraceKinds.Stop);
    public override void SoundObjectStarted(AudioSource source) => Add(TraceKinds.SoundOn);
    public override void SoundObjectSilent(AudioSource source) => Add(TraceKinds.SoundOff);
    public override void GlobalVolume(float volume) => Add(TraceKinds.Volume);
    public override void TimeScale(float scale) => Add(TraceKinds.TimeScale);
    public override void PreferenceWritten(string key, int oldValue, int newValue) => Add(TraceKinds.Pref);
    public override void LabelText(GameObject label, string text) => Add(TraceKinds.Label);
    public override void ButtonInteractable(GameObject button, bool interactable) => Add(TraceKinds.Interactable);
    public override void SequenceStarted(Component owner, string name) => Add(TraceKinds.Seq);
    public override void Event(string kind, string detail) => Add(kind, detail);
}
