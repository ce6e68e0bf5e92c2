/*
 * Drives one engine through a list of changes and compares what its trace reports, line by line.
 * RecordingTrace turns the callbacks into text in call order; the test installs it before loading
 * the first scene, makes changes, some of them twice, and ends with a scene switch. The final
 * comparison covers order and count, so an extra, missing or repeated event fails.
 */
using Busway.Platform.Audio;
using Busway.Platform.Core;

namespace Busway.Tests.Platform.Core;

/// <summary>What the event trace hears: each observable change once, when it happens.</summary>
public sealed class TraceTests
{
    private sealed class RecordingTrace : EventTrace
    {
        public List<string> Lines { get; } = new();

        public override bool Enabled => true;

        public override void ObjectActive(GameObject go, bool active) => Lines.Add($"active {go.Path} {active}");

        public override void SoundPlayed(Busway.Platform.Audio.AudioSource source) => Lines.Add($"play {source.GameObject.Path}");

        public override void SoundStopped(Busway.Platform.Audio.AudioSource source) => Lines.Add($"stop {source.GameObject.Path}");

        /// <summary>
        /// Writes the same text as SoundPlayed, so the log does not tell the two callbacks apart,
        /// but a sound reported through both would show up as two play lines.
        /// </summary>
        public override void SoundObjectStarted(Busway.Platform.Audio.AudioSource source) => Lines.Add($"play {source.GameObject.Path}");

        public override void SoundObjectSilent(Busway.Platform.Audio.AudioSource source) => Lines.Add($"stop {source.GameObject.Path}");

        public override void GlobalVolume(float volume) => Lines.Add($"volume {volume}");

        public override void TimeScale(float scale) => Lines.Add($"timescale {scale}");

        public override void PreferenceWritten(string key, int oldValue, int newValue) => Lines.Add($"pref {key} {oldValue} {newValue}");

        public override void SequenceStarted(Component owner, string name) => Lines.Add($"sequence {owner.GameObject.Path} {name}");

        public override void SceneLoaded(Scene scene) => Lines.Add($"loaded {scene.Name}");

        public override void SceneUnloaded(Scene scene) => Lines.Add($"unloaded {scene.Name}");
    }

    [Fact]
    public void Every_observable_change_reaches_the_trace_once()
    {
        var f = new EngineFixture();
        var trace = new RecordingTrace();
        f.Engine.Trace = trace;
        GameObject panel = null!;
        Probe probe = null!;
        f.Load(s =>
        {
            // Laid out, not switched: the layout's own flags are no events.
            panel = new GameObject(s, "panel");
            panel.SetActive(false);
            var sound = new GameObject(s, "horn", panel).Add<AudioSource>();
            sound.Clip = new SoundClip("horn", new float[100]);
            sound.PlayWhileActive = true;
            probe = f.ProbeOn(new GameObject(s, "p"));
        }, "first");
        var next = f.Register("next", _ => { });

        panel.SetActive(true);
        // Repeats the state already set, as do the second volume and time scale writes below; none
        // of them may add a line.
        panel.SetActive(true);
        // No frame has run since the horn started, so its stop line comes from this call and not
        // from the clip ending.
        panel.SetActive(false);
        f.Engine.Audio.Volume = 0f;
        f.Engine.Audio.Volume = 0f;
        f.Engine.Time.TimeScale = 0f;
        f.Engine.Time.TimeScale = 0f;
        f.Engine.Prefs.SetInt("coins", 500);
        probe.Run(Wait(), "loadlevel");
        f.Engine.Scenes.Load(next);
        // The switch cuts the probe's 3 s wait short; the expected list has no line for that, only
        // the sequence's start.
        f.RunFrames(1);

        Assert.Equal(new[]
        {
            "loaded first",
            "active panel True",
            "play panel/horn",
            "active panel False",
            "stop panel/horn",
            "volume 0",
            "timescale 0",
            "pref coins 0 500",
            "sequence p loadlevel",
            "unloaded first",
            "loaded next",
        }, trace.Lines);

        static IEnumerable<float> Wait()
        {
            yield return 3f;
        }
    }
}
