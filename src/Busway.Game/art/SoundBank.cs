/*
 * Turns a sound's name into a finished clip. Make sends voice prompts to Voice, which loads a
 * recording, and each other name to a private method that adds tones and noise into a fresh sample
 * buffer through Synth. Those methods end in Once, which sets the peak and fades the edges, or
 * Loop, which sets the peak only. A filter acts on all that is in its buffer at that moment, so
 * the order of calls shapes the sound, and parts that need their own filter get their own buffer
 * and are mixed in. The shared tables are only read here, and GameAssets keeps the clips made.
 */
using Busway.Platform.Audio;

namespace Busway.Art;

/// <summary>
/// Makes the game's sounds: effects from code (<see cref="Synth"/>), voice prompts from the
/// recorded files in <c>assets/sounds</c> next to the executable. Every sound is the same on each
/// run (seeded noise), peaks at 0.9 or less and starts and ends at silence; the loops in
/// <see cref="Loops"/> play round without a seam.
/// </summary>
public static class SoundBank
{
    /// <summary>Sounds made to be played looping.</summary>
    public static readonly string[] Loops = { "beep", "indicator", "reverse", "engine_loop", "belt_warning", "alarm", "train", "crowd" };

    /// <summary>Sounds read from recorded files (<c>NAME.wav</c>).</summary>
    public static readonly string[] Voices = { "turnleft", "turnright", "announcement", "please", "please_door", "drive_safe" };

    /// <summary>What each voice prompt says, as its subtitle shows it (the recordings' words, see <c>assets/sounds/README.md</c>).</summary>
    public static readonly IReadOnlyDictionary<string, string> Captions = new Dictionary<string, string>
    {
        ["turnleft"] = "Turn left.",
        ["turnright"] = "Turn right.",
        ["announcement"] = "Next stop. Please hold on.",
        ["please"] = "Please be careful.",
        ["please_door"] = "Please open the door for the passengers.",
        ["drive_safe"] = "Doors closed. Drive safe.",
    };

    /// <summary>The sounds of the engine's part of the mix.</summary>
    public static readonly string[] EngineSounds = { "engine_loop", "engine_start" };

    /// <summary>The firing rate of <c>engine_loop</c> at pitch 1, in Hz.</summary>
    public const float EngineFiringHz = 36f;

    /// <summary>Where the recorded voice prompts are: <c>assets/sounds</c> next to the executable.</summary>
    public static string VoiceFolder => Path.Combine(AppContext.BaseDirectory, "assets", "sounds");

    /// <summary>
    /// The match is exact, case included. An unknown name gives false, where Make would throw.
    /// </summary>
    public static bool IsLoop(string name) => Array.IndexOf(Loops, name) >= 0;

    /// <summary>Makes the sound <paramref name="name"/> (see <see cref="GameAssets.SoundNames"/>).</summary>
    public static SoundClip Make(string name) => Make(name, VoiceFolder);

    /// <summary>
    /// Makes a sound, reading voice prompts from <paramref name="voiceFolder"/>. A prompt whose
    /// file is missing or unreadable falls back to a two-tone signal.
    /// </summary>
    public static SoundClip Make(string name, string voiceFolder)
    {
        // Voices are picked out first and so need no arm in the switch below. Each one does need
        // an entry in Captions, as the lookup throws for a missing key.
        if (Array.IndexOf(Voices, name) >= 0)
        {
            return new SoundClip(name, Voice(name, voiceFolder)) { Channel = SoundChannel.Voice, Caption = Captions[name] };
        }
        // A name added to GameAssets.SoundNames needs an arm here or a place in Voices. Without
        // one it throws when the clip is first asked for, which also fails the task of
        // MakeAllInBackground.
        var s = name switch
        {
            "click" => Click(),
            "error" => Error(),
            "unlock" => Unlock(),
            "purchase" => Purchase(),
            "horn" => Horn(),
            "beep" => Beep(),
            "indicator" => Indicator(),
            "reverse" => Reverse(),
            "brake" => Brake(),
            "door" => Door(),
            "engine_start" => EngineStart(),
            "engine_loop" => EngineLoop(),
            "belt_warning" => BeltWarning(),
            "seat" => Seat(),
            "alarm" => Alarm(),
            "cash" => Cash(),
            "train" => Train(),
            "gear" => Gear(),
            "parking_end" => ParkingEnd(),
            "rock" => Rock(),
            "hit" => Hit(),
            "scrape" => Scrape(),
            "barrier" => Barrier(),
            "crowd" => Crowd(),
            "arrive" => Arrive(),
            _ => throw new ArgumentException($"No sound named '{name}'.", nameof(name)),
        };
        return new SoundClip(name, s) { Channel = Array.IndexOf(EngineSounds, name) >= 0 ? SoundChannel.Engine : SoundChannel.Effects };
    }

    // ---- finishing ------------------------------------------------------------------------

    private static float[] Once(float[] b, float peak)
    {
        // The peak is set before the fade, which only lowers the edges, so the result stays within
        // the peak asked for.
        Synth.Normalize(b, peak);
        Synth.FadeEdges(b);
        return b;
    }

    /// <summary>
    /// Leaves the edges unfaded, because a fade would be heard as a dip on every round. The caller
    /// must therefore bring a buffer whose end already meets its start, either in silence or by
    /// wrapping.
    /// </summary>
    private static float[] Loop(float[] b, float peak)
    {
        Synth.Normalize(b, peak);
        return b;
    }

    // ---- building blocks ------------------------------------------------------------------

    /// <summary>A struck bell: a fundamental with a few (slightly inharmonic) partials dying faster.</summary>
    private static void Bell(float[] b, float at, float hz, float amp, float decay, bool wrap = false)
    {
        // The partials shrink in both level and length as they rise. With amp 0.5 and decay 0.6
        // the four tones have levels 0.5, 0.225, 0.1 and 0.06 and last 0.6, 0.36, 0.24 and 0.15 s,
        // so the bell starts bright and ends as a plain sine.
        Synth.Tone(b, at, decay, Wave.Sine, hz, hz, amp, Adsr.Strike(decay), wrap: wrap);
        Synth.Tone(b, at, decay * 0.6f, Wave.Sine, hz * 2f, hz * 2f, amp * 0.45f, Adsr.Strike(decay * 0.6f), wrap: wrap);
        Synth.Tone(b, at, decay * 0.4f, Wave.Sine, hz * 3.01f, hz * 3.01f, amp * 0.2f, Adsr.Strike(decay * 0.4f), wrap: wrap);
        Synth.Tone(b, at, decay * 0.25f, Wave.Sine, hz * 4.2f, hz * 4.2f, amp * 0.12f, Adsr.Strike(decay * 0.25f), wrap: wrap);
    }

    /// <summary>One combustion knock of a diesel: a falling low thump with a burst of noise.</summary>
    private static void Knock(float[] b, float at, float amp, int seed, bool wrap, float pitch = 1f)
    {
        // The pitch factor moves only the two tones; the noise burst keeps its colour. Loops pass
        // wrap so that a knock near the end of the buffer carries its tail round to the start.
        Synth.Tone(b, at, 0.05f, Wave.Sine, 95f * pitch, 55f * pitch, amp, Adsr.Strike(0.045f), wrap: wrap);
        Synth.Tone(b, at, 0.03f, Wave.Triangle, 190f * pitch, 120f * pitch, amp * 0.35f, Adsr.Strike(0.028f), wrap: wrap);
        Synth.NoiseBurst(b, at, 0.025f, amp * 0.45f, Adsr.Strike(0.022f), seed, wrap);
    }

    /// <summary>A short mechanical tick: a noise spark and a ping.</summary>
    private static void Tick(float[] b, float at, float pingHz, float amp, int seed)
    {
        // Nothing wraps here, so the buffer must have at least 0.03 s left after the start time,
        // the length of the longest part.
        Synth.NoiseBurst(b, at, 0.008f, amp * 0.6f, Adsr.Strike(0.007f), seed);
        Synth.Tone(b, at, 0.02f, Wave.Sine, pingHz, pingHz * 0.97f, amp, Adsr.Strike(0.018f));
        Synth.Tone(b, at, 0.03f, Wave.Sine, pingHz * 0.38f, pingHz * 0.36f, amp * 0.4f, Adsr.Strike(0.028f));
    }

    // ---- menu -----------------------------------------------------------------------------

    private static float[] Click()
    {
        // The tone ends at 0.03 s, and the remaining 0.02 s leaves the filter room to die away
        // before the edge fade.
        var b = Synth.Buffer(0.05f);
        Synth.Tone(b, 0f, 0.03f, Wave.Sine, 1400f, 900f, 1f, Adsr.Strike(0.028f));
        Synth.NoiseBurst(b, 0f, 0.006f, 0.3f, Adsr.Strike(0.005f), 3);
        Synth.LowPass(b, 6000f);
        return Once(b, 0.45f);
    }

    /// <summary>
    /// Two buzzes of 0.14 s, at 0 and 0.2 s, with a gap of 0.06 s between them.
    /// </summary>
    private static float[] Error()
    {
        var b = Synth.Buffer(0.42f);
        for (var k = 0; k < 2; k++)
        {
            // Square and saw glide down together 3 Hz apart (150 and 153, then 146 and 149), which
            // roughens the buzz.
            var env = new Adsr(0.006f, 0.02f, 0.85f, 0.025f);
            Synth.Tone(b, k * 0.2f, 0.14f, Wave.Square, 150f, 146f, 0.6f, env);
            Synth.Tone(b, k * 0.2f, 0.14f, Wave.Saw, 153f, 149f, 0.4f, env);
        }
        Synth.LowPass(b, 1400f);
        return Once(b, 0.7f);
    }

    /// <summary>
    /// A rising run of four bells under a faint held high note.
    /// </summary>
    private static float[] Unlock()
    {
        var b = Synth.Buffer(0.95f);
        var notes = new[] { 84, 88, 91, 96 };
        for (var i = 0; i < notes.Length; i++)
        {
            // Each later bell is shorter by 0.05 s, so they end almost together: the first at 0.6
            // s, the last at 0.21 + 0.45 = 0.66 s.
            Bell(b, i * 0.07f, Synth.Note(notes[i]), 0.5f, 0.6f - i * 0.05f);
        }
        Synth.Tone(b, 0.28f, 0.6f, Wave.Sine, Synth.Note(103), Synth.Note(103), 0.08f, new Adsr(0.05f, 0.1f, 0.6f, 0.4f));
        Synth.LowPass(b, 9000f);
        return Once(b, 0.8f);
    }

    /// <summary>
    /// Four rising bells, then six quiet pings at pitches drawn from a seeded generator, so they
    /// come out the same on each run.
    /// </summary>
    private static float[] Purchase()
    {
        var b = Synth.Buffer(1.0f);
        var notes = new[] { 79, 83, 86, 91 };
        for (var i = 0; i < notes.Length; i++)
        {
            Bell(b, i * 0.06f, Synth.Note(notes[i]), 0.5f, 0.5f);
        }
        // Sparkle: quick high pings after the run.
        var rng = new Synth.Noise(17);
        for (var i = 0; i < 6; i++)
        {
            // The offset takes a draw from -1..1 to 0..8 and cuts it to a whole step, so a draw of
            // 0 gives note 102. The last ping starts at 0.55 s and ends at 0.8 s, inside the
            // buffer.
            var hz = Synth.Note(98 + (int)((rng.Next() + 1f) * 4f));
            Bell(b, 0.3f + i * 0.05f, hz, 0.12f, 0.25f);
        }
        Synth.LowPass(b, 10000f);
        return Once(b, 0.8f);
    }

    // ---- bus ------------------------------------------------------------------------------

    private static float[] Horn()
    {
        // The envelope spans the whole 0.6 s buffer, so its release ends with the clip.
        var b = Synth.Buffer(0.6f);
        var env = new Adsr(0.02f, 0.05f, 0.85f, 0.08f);
        Synth.Tone(b, 0f, 0.6f, Wave.Saw, 300f, 300f, 0.5f, env);
        Synth.Tone(b, 0f, 0.6f, Wave.Saw, 370f, 370f, 0.45f, env);
        // A second voice 2.5 Hz above the first makes the horn waver slowly, and the phase offset
        // keeps the two from starting in step.
        Synth.Tone(b, 0f, 0.6f, Wave.Saw, 302.5f, 302.5f, 0.2f, env, phase: 0.3f);
        Synth.Tone(b, 0f, 0.6f, Wave.Square, 150f, 150f, 0.08f, env);
        Synth.LowPass(b, 2400f);
        Synth.LowPass(b, 4000f);
        return Once(b, 0.85f);
    }

    /// <summary>
    /// A tone of 0.09 s and 0.16 s of silence, so looping gives four beeps a second and the seam
    /// falls in the silence.
    /// </summary>
    private static float[] Beep()
    {
        var b = Synth.Buffer(0.25f);
        Synth.Tone(b, 0f, 0.09f, Wave.Sine, 2100f, 2100f, 1f, Adsr.Gate);
        Synth.Tone(b, 0f, 0.09f, Wave.Sine, 4200f, 4200f, 0.1f, Adsr.Gate);
        return Loop(b, 0.7f);
    }

    private static float[] Indicator()
    {
        // One tick and one tock per loop, repeating at 1.4 Hz.
        var b = new float[Synth.Samples(1f / 1.4f)];
        Tick(b, 0f, 3200f, 1f, 5);
        // Half the buffer's samples divided by the sample rate gives seconds, about 0.357, which
        // puts the tock midway between two ticks.
        Tick(b, b.Length / 2f / Synth.Rate, 2500f, 0.85f, 6);
        Synth.HighPass(b, 300f);
        return Loop(b, 0.6f);
    }

    /// <summary>
    /// Half a second of tone and half a second of silence; the length of the buffer sets the rhythm
    /// when it loops.
    /// </summary>
    private static float[] Reverse()
    {
        var b = Synth.Buffer(1.0f);
        Synth.Tone(b, 0f, 0.5f, Wave.Square, 1000f, 1000f, 0.5f, Adsr.Gate);
        Synth.Tone(b, 0f, 0.5f, Wave.Sine, 1000f, 1000f, 0.5f, Adsr.Gate);
        Synth.LowPass(b, 4000f);
        return Loop(b, 0.7f);
    }

    /// <summary>
    /// A short click of released air, then a hiss from 0.015 s that lasts almost to the end of the
    /// buffer.
    /// </summary>
    private static float[] Brake()
    {
        var b = Synth.Buffer(1.1f);
        Synth.NoiseBurst(b, 0f, 0.012f, 0.8f, Adsr.Strike(0.01f), 7);
        Synth.NoiseBurst(b, 0.015f, 1.07f, 1f, new Adsr(0.01f, 0.3f, 0.45f, 0.6f), 8);
        Synth.BandPass(b, 1800f, 9000f);
        return Once(b, 0.75f);
    }

    /// <summary>
    /// A hiss of air for 1.35 s, a short pause, then a thump at 1.45 s.
    /// </summary>
    private static float[] Door()
    {
        var b = Synth.Buffer(2.0f);
        var hiss = Synth.Buffer(2.0f);
        Synth.NoiseBurst(hiss, 0f, 1.35f, 1f, new Adsr(0.03f, 0.4f, 0.6f, 0.5f), 9);
        Synth.NoiseBurst(hiss, 0.2f, 1.0f, 0.3f, new Adsr(0.2f, 0.2f, 0.8f, 0.4f), 10);
        // The hiss has its own buffer because this band would cut away the thump, which falls from
        // 90 to 45 Hz.
        Synth.BandPass(hiss, 1200f, 7000f);
        Synth.Mix(b, hiss, 0.7f);
        // The leaf reaching its stop.
        var thunk = Synth.Buffer(0.3f);
        Synth.Tone(thunk, 0f, 0.25f, Wave.Sine, 90f, 45f, 1f, Adsr.Strike(0.22f));
        Synth.NoiseBurst(thunk, 0f, 0.05f, 0.6f, Adsr.Strike(0.045f), 11);
        Synth.LowPass(thunk, 800f);
        Synth.Mix(b, thunk, 1.2f, 1.45f);
        Synth.NoiseBurst(b, 1.47f, 0.03f, 0.08f, Adsr.Strike(0.025f), 12);
        return Once(b, 0.8f);
    }

    /// <summary>
    /// Nine slow strokes under a starter whine for the first second, then firing knocks that run
    /// up, settle and fade.
    /// </summary>
    private static float[] EngineStart()
    {
        var b = Synth.Buffer(1.8f);
        // Starter motor whine and the slow compression strokes it drags through.
        Synth.Tone(b, 0f, 1.0f, Wave.Saw, 185f, 215f, 0.12f, new Adsr(0.03f, 0f, 1f, 0.08f));
        var k = 0;
        // Strokes come 9 a second from 0.02 s, the last at about 0.91 s. Their level cycles
        // through 0.35, 0.4 and 0.45, and the running count gives each its own noise seed.
        for (var t = 0.02f; t < 1.0f; t += 1f / 9f)
        {
            Knock(b, t, 0.35f + 0.05f * (k % 3), 100 + k, wrap: false, pitch: 0.8f);
            k++;
        }
        // The catch: firing speeds up past idle and settles back, fading out at the end.
        var rate = 14f;
        for (var t = 1.0f; t < 1.78f; t += 1f / rate)
        {
            var since = t - 1.0f;
            // The rate climbs from 14 to 48 knocks a second in 0.25 s, then drops in 0.3 s to the
            // rate of engine_loop at pitch 1, so the two sounds join. At 0.1 s it is 27.6, at 0.4
            // s it is 42. The loop header steps by the rate set here, so each gap follows the
            // current speed.
            rate = since < 0.25f ? 14f + since / 0.25f * 34f : 48f - MathF.Min(1f, (since - 0.25f) / 0.3f) * (48f - EngineFiringHz);
            // Full level until 1.45 s, then a straight fall that reaches zero at 1.78 s, where the
            // loop stops.
            var fade = t > 1.45f ? MathF.Max(0f, 1f - (t - 1.45f) / 0.33f) : 1f;
            Knock(b, t, 0.9f * fade, 200 + k++, wrap: false);
        }
        Synth.LowPass(b, 2500f);
        return Once(b, 0.85f);
    }

    private static float[] EngineLoop()
    {
        // One second: 36 knocks a second fit whole, as do the integer-hertz hums, so it loops
        // without a seam at any pitch the game plays it.
        var b = Synth.Buffer(1.0f);
        var n = (int)EngineFiringHz;
        // Six uneven levels give the engine its lope. 36 knocks hold exactly six rounds of them,
        // so the pattern also meets itself at the seam; a new firing rate should stay a whole
        // multiple of six.
        var cylinder = new[] { 1f, 0.86f, 0.95f, 0.8f, 0.92f, 0.88f };
        for (var k = 0; k < n; k++)
        {
            // The seed repeats with the cylinder, so the same cylinder makes the same noise each
            // round.
            Knock(b, k / EngineFiringHz, 0.8f * cylinder[k % cylinder.Length], 300 + k % cylinder.Length, wrap: true);
        }
        // No attack and no release: the hums and noise run at full level up to both ends, as any
        // ramp would be heard once a loop.
        var steady = new Adsr(0f, 0f, 1f, 0f);
        Synth.Tone(b, 0f, 1f, Wave.Sine, 36f, 36f, 0.25f, steady);
        Synth.Tone(b, 0f, 1f, Wave.Sine, 72f, 72f, 0.15f, steady);
        Synth.Tone(b, 0f, 1f, Wave.Saw, 108f, 108f, 0.05f, steady);
        Synth.NoiseBurst(b, 0f, 1f, 0.06f, steady, 399, wrap: true);
        // The filters are told that the buffer is a loop, since one starting from rest would leave
        // a step at the seam.
        Synth.LowPass(b, 900f, loop: true);
        Synth.HighPass(b, 25f, loop: true);
        // The loop has no silent spot and gets no fade, so its start is moved to a zero crossing.
        // This changes nothing in the sound, because the content is already circular.
        Synth.RotateToZeroCrossing(b);
        return Loop(b, 0.8f);
    }

    /// <summary>
    /// One two-note chime a second. The longer bell is over at 0.45 s, so the seam lies in silence
    /// and no wrapping is needed.
    /// </summary>
    private static float[] BeltWarning()
    {
        var b = Synth.Buffer(1.0f);
        Bell(b, 0f, Synth.Note(81), 0.6f, 0.45f);
        Bell(b, 0f, Synth.Note(85), 0.3f, 0.35f);
        return Loop(b, 0.7f);
    }

    /// <summary>
    /// A buckle's two ticks, 0.06 s apart, the second louder and with a short lower tone under it.
    /// </summary>
    private static float[] Seat()
    {
        var b = Synth.Buffer(0.16f);
        Tick(b, 0f, 2600f, 0.8f, 13);
        Tick(b, 0.06f, 1900f, 1f, 14);
        Synth.Tone(b, 0.06f, 0.04f, Wave.Sine, 700f, 600f, 0.3f, Adsr.Strike(0.035f));
        Synth.HighPass(b, 400f);
        return Once(b, 0.7f);
    }

    /// <summary>
    /// Four quarter-second tones, alternately 950 and 720 Hz. The count must stay even, or the same
    /// pitch would sound twice in a row across the seam.
    /// </summary>
    private static float[] Alarm()
    {
        var b = Synth.Buffer(1.0f);
        for (var i = 0; i < 4; i++)
        {
            var hz = i % 2 == 0 ? 950f : 720f;
            Synth.Tone(b, i * 0.25f, 0.25f, Wave.Square, hz, hz, 0.45f, Adsr.Gate);
            Synth.Tone(b, i * 0.25f, 0.25f, Wave.Sine, hz, hz, 0.55f, Adsr.Gate);
        }
        Synth.LowPass(b, 5000f);
        return Loop(b, 0.75f);
    }

    /// <summary>
    /// A rattle of noise, then two bells at 0.07 s. The rattle is filtered in its own buffer so
    /// that the bells keep their high partials.
    /// </summary>
    private static float[] Cash()
    {
        var b = Synth.Buffer(1.0f);
        var drawer = Synth.Buffer(0.1f);
        Synth.NoiseBurst(drawer, 0f, 0.08f, 1f, Adsr.Strike(0.07f), 15);
        Synth.BandPass(drawer, 500f, 3000f);
        Synth.Mix(b, drawer, 0.6f);
        Bell(b, 0.07f, Synth.Note(96), 0.7f, 0.85f);
        Bell(b, 0.07f, Synth.Note(100), 0.4f, 0.6f);
        return Once(b, 0.8f);
    }

    /// <summary>
    /// A low thud with a faint high ping. The ping is added after the thud is filtered, as it lies
    /// at about 3100 Hz, above the 1500 Hz cut.
    /// </summary>
    private static float[] Gear()
    {
        var b = Synth.Buffer(0.25f);
        var thud = Synth.Buffer(0.25f);
        Synth.Tone(thud, 0f, 0.12f, Wave.Sine, 140f, 70f, 1f, Adsr.Strike(0.11f));
        Synth.NoiseBurst(thud, 0f, 0.02f, 0.6f, Adsr.Strike(0.018f), 16);
        Synth.LowPass(thud, 1500f);
        Synth.Mix(b, thud);
        Synth.Tone(b, 0.01f, 0.02f, Wave.Sine, 3100f, 3000f, 0.2f, Adsr.Strike(0.018f));
        return Once(b, 0.75f);
    }

    /// <summary>
    /// Seventy tiny noise bursts crowded towards the start, over a low thump.
    /// </summary>
    private static float[] Rock()
    {
        var b = Synth.Buffer(0.5f);
        var rng = new Synth.Noise(18);
        for (var i = 0; i < 70; i++)
        {
            // The power pulls the times forward: a middle draw gives 0.42 * 0.5^1.6, about 0.14 s,
            // so half of the bursts are expected before then.
            var t = 0.42f * MathF.Pow((rng.Next() + 1f) / 2f, 1.6f);
            var len = 0.004f + 0.008f * (rng.Next() + 1f) / 2f;
            // The draw gives 0.3 to 1, scaled down with time. As t stays at or below 0.42 the
            // factor never reaches zero. The three draws per burst share one generator, so
            // changing their order changes the whole sound.
            var amp = (0.3f + 0.35f * (rng.Next() + 1f)) * (1f - t / 0.45f);
            Synth.NoiseBurst(b, t, len, amp, Adsr.Strike(len * 0.9f), 500 + i);
        }
        Synth.BandPass(b, 400f, 4000f);
        // Added after the band pass, which would remove a tone this far below 400 Hz.
        Synth.Tone(b, 0f, 0.1f, Wave.Sine, 90f, 60f, 0.3f, Adsr.Strike(0.09f));
        return Once(b, 0.8f);
    }

    /// <summary>The bus's body against something solid: a dull thump with a short crunch of panels.</summary>
    private static float[] Hit()
    {
        var b = Synth.Buffer(0.4f);
        Synth.Tone(b, 0f, 0.3f, Wave.Sine, 105f, 42f, 1f, Adsr.Strike(0.28f));
        Synth.Tone(b, 0f, 0.12f, Wave.Triangle, 210f, 95f, 0.35f, Adsr.Strike(0.11f));
        var crunch = Synth.Buffer(0.4f);
        Synth.NoiseBurst(crunch, 0f, 0.05f, 1f, Adsr.Strike(0.045f), 70);
        Synth.NoiseBurst(crunch, 0.035f, 0.07f, 0.45f, Adsr.Strike(0.06f), 71);
        // Filtered apart from the thump, whose tones start at 105 and 210 Hz, below this band.
        Synth.BandPass(crunch, 500f, 3200f);
        Synth.Mix(b, crunch, 0.55f);
        Synth.LowPass(b, 3000f);
        return Once(b, 0.85f);
    }

    /// <summary>The body dragged along something solid: a short grainy rasp.</summary>
    private static float[] Scrape()
    {
        var b = Synth.Buffer(0.5f);
        Synth.NoiseBurst(b, 0f, 0.42f, 0.5f, new Adsr(0.02f, 0.12f, 0.55f, 0.2f), 72);
        var rng = new Synth.Noise(73);
        for (var i = 0; i < 48; i++)
        {
            // Grains of the surfaces catching, thinning out towards the end.
            var t = 0.4f * MathF.Pow((rng.Next() + 1f) / 2f, 1.3f);
            // Grains last 6 to 16 ms. The latest can start at 0.4 s, so all end before the buffer
            // does.
            var len = 0.006f + 0.01f * (rng.Next() + 1f) / 2f;
            Synth.NoiseBurst(b, t, len, 0.35f + 0.25f * (rng.Next() + 1f), Adsr.Strike(len * 0.9f), 600 + i);
        }
        Synth.BandPass(b, 600f, 3800f);
        // The body's low hum comes after the band pass, which would otherwise remove it.
        Synth.Tone(b, 0f, 0.35f, Wave.Sine, 75f, 60f, 0.15f, new Adsr(0.02f, 0.1f, 0.5f, 0.15f));
        return Once(b, 0.7f);
    }

    /// <summary>
    /// A motor's whine for 1.85 s and a knock as it ends.
    /// </summary>
    private static float[] Barrier()
    {
        var b = Synth.Buffer(2.0f);
        // The motor runs up, holds and runs down.
        static float Motor(float t) => t < 0.25f ? 60f + 240f * t : t < 1.7f ? 120f : 120f - (t - 1.7f) * 170f;
        var env = new Adsr(0.05f, 0f, 1f, 0.15f);
        Synth.ToneCurve(b, 0f, 1.85f, Wave.Saw, Motor, 0.4f, env);
        // This tone and the next follow the same curve at 2 and 8 times its pitch, so the whole
        // motor speeds up and slows down as one.
        Synth.ToneCurve(b, 0f, 1.85f, Wave.Square, t => 2f * Motor(t), 0.12f, env);
        Synth.ToneCurve(b, 0f, 1.85f, Wave.Sine, t => 8f * Motor(t), 0.1f, env);
        Synth.NoiseBurst(b, 0f, 1.85f, 0.08f, env, 19);
        Synth.LowPass(b, 3000f);
        // The arm reaching its stop.
        Synth.Tone(b, 1.86f, 0.12f, Wave.Sine, 110f, 60f, 0.5f, Adsr.Strike(0.11f));
        Synth.NoiseBurst(b, 1.86f, 0.02f, 0.2f, Adsr.Strike(0.018f), 20);
        return Once(b, 0.7f);
    }

    // ---- world ----------------------------------------------------------------------------

    private static float[] Train()
    {
        const float seconds = 4f;
        var b = Synth.Buffer(seconds);
        var steady = new Adsr(0f, 0f, 1f, 0f);
        // Rumble: noise through two low poles, swelling slowly three times a loop.
        Synth.NoiseBurst(b, 0f, seconds, 1f, steady, 21, wrap: true);
        Synth.LowPass(b, 120f, loop: true);
        Synth.LowPass(b, 220f, loop: true);
        // The low poles leave little of the noise, so its level is set afresh here. The hum and
        // clacks added below then keep their proportion to the rumble even if the filters change.
        Synth.Normalize(b, 0.5f);
        for (var i = 0; i < b.Length; i++)
        {
            // The gain moves between 0.6 and 1. It makes three whole cycles over the buffer, so it
            // has the same value at both ends.
            b[i] *= 0.8f + 0.2f * MathF.Sin(2f * MathF.PI * 3f * i / b.Length);
        }
        // 55 Hz for 4 s is 220 whole cycles, so the hum meets itself at the seam.
        Synth.Tone(b, 0f, seconds, Wave.Sine, 55f, 55f, 0.08f, steady);
        // Clacks over the rail joints: two axles of a bogie, then the next bogie, once a second.
        var clacks = Synth.Buffer(seconds);
        var seed = 40;
        for (var j = 0; j < 4; j++)
        {
            foreach (var dt in new[] { 0f, 0.14f, 0.45f, 0.59f })
            {
                var t = 0.1f + j + dt;
                Synth.NoiseBurst(clacks, t, 0.03f, 0.9f, Adsr.Strike(0.028f), seed++, wrap: true);
                Synth.Tone(clacks, t, 0.06f, Wave.Sine, 180f, 120f, 0.5f, Adsr.Strike(0.055f), wrap: true);
            }
        }
        // The clacks have their own buffer because this band would cut out most of the rumble.
        Synth.BandPass(clacks, 150f, 2500f, loop: true);
        Synth.Mix(b, clacks, 0.8f);
        Synth.RotateToZeroCrossing(b);
        return Loop(b, 0.8f);
    }

    /// <summary>
    /// Four layers of filtered noise, each in a higher band than the last and swelling on its own,
    /// like a murmur of many voices.
    /// </summary>
    private static float[] Crowd()
    {
        const float seconds = 3f;
        var b = Synth.Buffer(seconds);
        var layer = new float[b.Length];
        var steady = new Adsr(0f, 0f, 1f, 0f);
        var rng = new Synth.Noise(60);
        for (var l = 0; l < 4; l++)
        {
            // The buffer is used again for each layer and Synth adds to what is there, so the last
            // layer must be wiped first.
            Array.Clear(layer);
            Synth.NoiseBurst(layer, 0f, seconds, 1f, steady, 61 + l, wrap: true);
            Synth.BandPass(layer, 250f + 90f * l, 900f + 220f * l, loop: true);
            // Syllables: a swell made of whole cycles per loop, so the loop stays seamless.
            var k = new int[3];
            var ph = new float[3];
            for (var j = 0; j < 3; j++)
            {
                // Each swell gets a whole number of cycles from 6 up to 14 per loop, about 2 to
                // 4.7 a second, and the next line gives it a random starting phase.
                k[j] = 6 + (int)((rng.Next() + 1f) * 4f);
                ph[j] = (rng.Next() + 1f) * MathF.PI;
            }
            // The swell changes slowly: work it out every 32 samples and join the points with lines.
            const int block = 32;
            var prev = Swell(0);
            for (var i0 = 0; i0 < layer.Length; i0 += block)
            {
                var next = Swell(i0 + block);
                var end = Math.Min(i0 + block, layer.Length);
                for (var i = i0; i < end; i++)
                {
                    // Goes in a straight line from prev to next. The divisor is the full block
                    // even when the last block is cut short, which keeps the slope right, as next
                    // is worked out for the block's full length.
                    layer[i] *= prev + (next - prev) * (i - i0) / block;
                }
                prev = next;
            }
            float Swell(int i)
            {
                var x = 2f * MathF.PI * i / layer.Length;
                var s = MathF.Sin(k[0] * x + ph[0]) + 0.7f * MathF.Sin(k[1] * x + ph[1]) + 0.5f * MathF.Sin(k[2] * x + ph[2]);
                // The sines sum to between -2.2 and 2.2. The negative half is cut to zero, which
                // makes the pauses between syllables, and the 0.3 keeps some murmur in them.
                return 0.3f + MathF.Max(0f, s);
            }
            Synth.Mix(b, layer, 1f);
        }
        Synth.LowPass(b, 2500f, loop: true);
        Synth.RotateToZeroCrossing(b);
        return Loop(b, 0.5f);
    }

    /// <summary>
    /// Three falling bells, the last longer and doubled by a quiet higher one. It ends at 1.85 s,
    /// just inside the buffer.
    /// </summary>
    private static float[] Arrive()
    {
        var b = Synth.Buffer(1.9f);
        Bell(b, 0f, Synth.Note(79), 0.7f, 0.9f);
        Bell(b, 0.35f, Synth.Note(76), 0.7f, 0.9f);
        Bell(b, 0.7f, Synth.Note(72), 0.8f, 1.15f);
        Bell(b, 0.7f, Synth.Note(84), 0.25f, 0.8f);
        return Once(b, 0.8f);
    }

    /// <summary>
    /// Three short rising notes that lead into a held chord. The third ends at 0.24 + 0.14 = 0.38
    /// s, exactly where the chord starts.
    /// </summary>
    private static float[] ParkingEnd()
    {
        var b = Synth.Buffer(1.6f);
        var notes = new[] { 72, 76, 79 };
        var brass = new Adsr(0.015f, 0.05f, 0.8f, 0.03f);
        for (var i = 0; i < notes.Length; i++)
        {
            var hz = Synth.Note(notes[i]);
            Synth.Tone(b, i * 0.12f, 0.14f, Wave.Saw, hz, hz, 0.35f, brass);
            Synth.Tone(b, i * 0.12f, 0.14f, Wave.Square, hz, hz, 0.15f, brass);
        }
        var chord = new Adsr(0.02f, 0.2f, 0.6f, 0.5f);
        foreach (var note in new[] { 72, 76, 79, 84 })
        {
            var hz = Synth.Note(note);
            Synth.Tone(b, 0.38f, 1.15f, Wave.Saw, hz, hz, 0.22f, chord);
            // Slightly sharp of the saw, by 0.3 percent, so the two beat slowly and the chord
            // sounds fuller.
            Synth.Tone(b, 0.38f, 1.15f, Wave.Triangle, hz * 1.003f, hz * 1.003f, 0.15f, chord);
        }
        Synth.LowPass(b, 3000f);
        // Added after the low pass so that its high partials stay bright.
        Bell(b, 0.38f, Synth.Note(96), 0.2f, 0.7f);
        return Once(b, 0.8f);
    }

    // ---- voice ----------------------------------------------------------------------------

    private static float[] Voice(string name, string folder)
    {
        float[] speech;
        try
        {
            speech = WavFile.Load(Path.Combine(folder, name + ".wav")).Samples;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            speech = Prompt();
        }
        // A readable file without samples gets the same signal, so the clip is not empty.
        if (speech.Length == 0)
        {
            speech = Prompt();
        }
        // The steps below change samples in place, so they work on a copy and leave the loaded
        // array as it was.
        speech = (float[])speech.Clone();
        Synth.Normalize(speech, 0.85f);
        if (name != "announcement")
        {
            Synth.FadeEdges(speech);
            return speech;
        }
        // An announcement opens with the two-note chime of the bus's address system.
        var chime = Synth.Buffer(0.85f);
        // Both chime notes end within the 0.85 s buffer, at 0.8 and 0.85 s, so neither is cut off
        // where the speech begins.
        Bell(chime, 0f, Synth.Note(76), 0.6f, 0.8f);
        Bell(chime, 0.3f, Synth.Note(72), 0.6f, 0.55f);
        // The chime peaks at 0.6 against 0.85 for the speech, so the words stand out.
        Synth.Normalize(chime, 0.6f);
        var all = new float[chime.Length + speech.Length];
        Synth.Mix(all, chime);
        Array.Copy(speech, 0, all, chime.Length, speech.Length);
        // The fade comes after joining, so it touches only the outer ends and not the point where
        // chime and speech meet.
        Synth.FadeEdges(all);
        return all;
    }

    /// <summary>The signal played in place of a voice prompt that could not be read.</summary>
    private static float[] Prompt()
    {
        var b = Synth.Buffer(0.45f);
        var env = new Adsr(0.01f, 0.05f, 0.7f, 0.06f);
        Synth.Tone(b, 0f, 0.18f, Wave.Sine, Synth.Note(76), Synth.Note(76), 0.6f, env);
        Synth.Tone(b, 0.22f, 0.22f, Wave.Sine, Synth.Note(81), Synth.Note(81), 0.6f, env);
        // The peak is not set here, because Voice sets it for recordings and this signal alike.
        Synth.FadeEdges(b);
        return b;
    }
}
