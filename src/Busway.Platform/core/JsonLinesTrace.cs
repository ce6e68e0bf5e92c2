using System.Buffers;
using System.Buffers.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Busway.Platform.Audio;

namespace Busway.Platform.Core;

/// <summary>The trace file cannot be created or written; the message names the file.</summary>
public sealed class TraceFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Writes the trace as JSON lines: one compact object per event, each with the frame number and
/// the scaled and unscaled clock, in the order the events happen (format: docs/TRACE.md).
/// Lines are built in a reusable buffer and reach the file only as whole lines, at
/// <see cref="Flush"/> (scene loads, exit) and whenever the buffer passes
/// <see cref="FlushThreshold"/> bytes, so a run killed at any moment leaves a file whose lines all
/// parse. Writing an event allocates nothing beyond the strings the caller already holds, and a
/// frame without events costs nothing. Main thread only, except <see cref="Flush"/> and
/// <see cref="Dispose"/>, which may also come from a shutdown handler.
/// </summary>
public sealed class JsonLinesTrace : EventTrace, IDisposable
{
    /// <summary>Version of the line format; the first line of every file carries it.</summary>
    public const int FormatVersion = 1;

    /// <summary>Default size in bytes past which buffered lines are written out.</summary>
    public const int DefaultFlushThreshold = 64 * 1024;

    private static readonly JsonEncodedText F = JsonEncodedText.Encode("f");
    private static readonly JsonEncodedText T = JsonEncodedText.Encode("t");
    private static readonly JsonEncodedText U = JsonEncodedText.Encode("u");
    private static readonly JsonEncodedText Ev = JsonEncodedText.Encode("ev");
    private static readonly JsonEncodedText PathName = JsonEncodedText.Encode("path");
    private static readonly JsonEncodedText On = JsonEncodedText.Encode("on");
    private static readonly JsonEncodedText SceneName = JsonEncodedText.Encode("scene");
    private static readonly JsonEncodedText Idx = JsonEncodedText.Encode("idx");
    private static readonly JsonEncodedText V = JsonEncodedText.Encode("v");
    private static readonly JsonEncodedText Key = JsonEncodedText.Encode("key");
    private static readonly JsonEncodedText Old = JsonEncodedText.Encode("old");
    private static readonly JsonEncodedText New = JsonEncodedText.Encode("new");
    private static readonly JsonEncodedText Text = JsonEncodedText.Encode("text");
    private static readonly JsonEncodedText Comp = JsonEncodedText.Encode("comp");
    private static readonly JsonEncodedText NameField = JsonEncodedText.Encode("name");
    private static readonly JsonEncodedText D = JsonEncodedText.Encode("d");
    private static readonly JsonEncodedText Code = JsonEncodedText.Encode("code");
    private static readonly JsonEncodedText Format = JsonEncodedText.Encode("format");

    private static readonly JsonEncodedText EvTrace = JsonEncodedText.Encode(TraceKinds.Trace);
    private static readonly JsonEncodedText EvLoad = JsonEncodedText.Encode(TraceKinds.Load);
    private static readonly JsonEncodedText EvUnload = JsonEncodedText.Encode(TraceKinds.Unload);
    private static readonly JsonEncodedText EvActive = JsonEncodedText.Encode(TraceKinds.Active);
    private static readonly JsonEncodedText EvDestroy = JsonEncodedText.Encode(TraceKinds.Destroy);
    private static readonly JsonEncodedText EvPlay = JsonEncodedText.Encode(TraceKinds.Play);
    private static readonly JsonEncodedText EvStop = JsonEncodedText.Encode(TraceKinds.Stop);
    private static readonly JsonEncodedText EvSoundOn = JsonEncodedText.Encode(TraceKinds.SoundOn);
    private static readonly JsonEncodedText EvSoundOff = JsonEncodedText.Encode(TraceKinds.SoundOff);
    private static readonly JsonEncodedText EvVolume = JsonEncodedText.Encode(TraceKinds.Volume);
    private static readonly JsonEncodedText EvTimeScale = JsonEncodedText.Encode(TraceKinds.TimeScale);
    private static readonly JsonEncodedText EvPref = JsonEncodedText.Encode(TraceKinds.Pref);
    private static readonly JsonEncodedText EvLabel = JsonEncodedText.Encode(TraceKinds.Label);
    private static readonly JsonEncodedText EvInteractable = JsonEncodedText.Encode(TraceKinds.Interactable);
    private static readonly JsonEncodedText EvSeq = JsonEncodedText.Encode(TraceKinds.Seq);
    private static readonly JsonEncodedText EvExit = JsonEncodedText.Encode(TraceKinds.Exit);

    private readonly Lock _gate = new();
    private readonly FileStream _file;
    private readonly ArrayBufferWriter<byte> _buffer;
    private readonly Utf8JsonWriter _json;
    private GameTime? _clock;
    private char[] _pathChars = new char[256];
    private bool _closed;

    private JsonLinesTrace(string path, FileStream file, GameTime? clock, int flushThreshold)
    {
        FilePath = path;
        _file = file;
        _clock = clock;
        FlushThreshold = flushThreshold;
        _buffer = new ArrayBufferWriter<byte>(flushThreshold + 4096);
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions
        {
            // Readable paths and texts; the output stays valid JSON.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
    }

    /// <summary>The file being written.</summary>
    public string FilePath { get; }

    /// <summary>Buffered bytes past which the next whole line triggers a write to the file.</summary>
    public int FlushThreshold { get; }

    /// <summary>Why writing stopped, when the file could not be written any more; null while all is well.</summary>
    public string? Failure { get; private set; }

    /// <summary>Bytes buffered and not yet in the file.</summary>
    public int Buffered => _buffer.WrittenCount;

    public override bool Enabled => true;

    /// <summary>
    /// Creates (or empties) the trace file and writes its first line. <paramref name="clock"/> may be
    /// left out: the engine hands its clock over at the first frame, and events before it read
    /// frame 0 and time 0, which is what the clock says then.
    /// </summary>
    /// <exception cref="TraceFileException">The file cannot be created; the message names it.</exception>
    public static JsonLinesTrace Create(string path, GameTime? clock = null, int flushThreshold = DefaultFlushThreshold)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(flushThreshold, 1);
        FileStream file;
        try
        {
            // Unbuffered: every flush is one write of whole lines.
            file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new TraceFileException($"cannot write the trace file '{path}': {e.Message}", e);
        }
        var trace = new JsonLinesTrace(path, file, clock, flushThreshold);
        trace.Header();
        // The header goes out at once, so that even a run killed at its first frame leaves a file
        // that reads as a trace.
        trace.Flush();
        if (trace.Failure is { } why)
        {
            trace.Dispose();
            throw new TraceFileException($"cannot write the trace file '{path}': {why}");
        }
        return trace;
    }

    public override void BeginFrame(GameTime time) => _clock = time;

    public override void Flush()
    {
        lock (_gate)
        {
            FlushLocked();
        }
    }

    public override void SceneLoaded(Scene scene) => SceneLine(EvLoad, scene);

    public override void SceneUnloaded(Scene scene) => SceneLine(EvUnload, scene);

    public override void ObjectActive(GameObject go, bool active)
    {
        // Switches made while a scene is being laid out are its starting state, not events.
        if (!go.Scene.IsLive)
        {
            return;
        }
        lock (_gate)
        {
            if (Begin(EvActive))
            {
                WritePath(go);
                _json.WriteBoolean(On, active);
                End();
            }
        }
    }

    public override void ObjectDestroyed(GameObject go)
    {
        // The objects of an unloading scene go with it; the unload line says so once.
        if (!go.Scene.IsLive)
        {
            return;
        }
        lock (_gate)
        {
            if (Begin(EvDestroy))
            {
                WritePath(go);
                End();
            }
        }
    }

    public override void SoundPlayed(AudioSource source) => SoundLine(EvPlay, source);

    public override void SoundStopped(AudioSource source) => SoundLine(EvStop, source);

    public override void SoundObjectStarted(AudioSource source) => SoundLine(EvSoundOn, source);

    public override void SoundObjectSilent(AudioSource source) => SoundLine(EvSoundOff, source);

    public override void GlobalVolume(float volume) => ValueLine(EvVolume, volume);

    public override void TimeScale(float scale) => ValueLine(EvTimeScale, scale);

    public override void PreferenceWritten(string key, int oldValue, int newValue)
    {
        lock (_gate)
        {
            if (Begin(EvPref))
            {
                _json.WriteString(Key, key);
                _json.WriteNumber(Old, oldValue);
                _json.WriteNumber(New, newValue);
                End();
            }
        }
    }

    public override void LabelText(GameObject label, string text)
    {
        lock (_gate)
        {
            if (Begin(EvLabel))
            {
                WritePath(label);
                _json.WriteString(Text, text);
                End();
            }
        }
    }

    public override void ButtonInteractable(GameObject button, bool interactable)
    {
        lock (_gate)
        {
            if (Begin(EvInteractable))
            {
                WritePath(button);
                _json.WriteBoolean(On, interactable);
                End();
            }
        }
    }

    public override void SequenceStarted(Component owner, string name)
    {
        lock (_gate)
        {
            if (Begin(EvSeq))
            {
                WritePath(owner.GameObject);
                _json.WriteString(Comp, owner.GetType().Name);
                _json.WriteString(NameField, name);
                End();
            }
        }
    }

    public override void Event(string kind, string detail)
    {
        lock (_gate)
        {
            if (Begin(kind))
            {
                _json.WriteString(D, detail);
                End();
            }
        }
    }

    /// <summary>Writes the last line, with the process exit code; the host calls it once, before <see cref="Dispose"/>.</summary>
    public void Exit(int exitCode)
    {
        lock (_gate)
        {
            if (Begin(EvExit))
            {
                _json.WriteNumber(Code, exitCode);
                End();
            }
        }
    }

    /// <summary>Writes what is buffered and closes the file; later events are dropped.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }
            FlushLocked();
            _closed = true;
            _json.Dispose();
            try
            {
                _file.Dispose();
            }
            catch (IOException e)
            {
                Failure ??= e.Message;
            }
        }
    }

    private void Header()
    {
        lock (_gate)
        {
            if (Begin(EvTrace))
            {
                _json.WriteNumber(Format, FormatVersion);
                End();
            }
        }
    }

    private void SceneLine(JsonEncodedText ev, Scene scene)
    {
        lock (_gate)
        {
            if (Begin(ev))
            {
                _json.WriteString(SceneName, scene.Name);
                _json.WriteNumber(Idx, scene.BuildIndex);
                End();
            }
        }
    }

    private void SoundLine(JsonEncodedText ev, AudioSource source)
    {
        lock (_gate)
        {
            if (Begin(ev))
            {
                WritePath(source.GameObject);
                End();
            }
        }
    }

    private void ValueLine(JsonEncodedText ev, float value)
    {
        lock (_gate)
        {
            if (Begin(ev))
            {
                _json.WriteNumber(V, value);
                End();
            }
        }
    }

    // Begin/End bracket one line; both run under _gate. Begin returns false once the file is closed
    // or failed, and the caller then writes nothing.
    private bool Begin(JsonEncodedText ev)
    {
        if (!StartLine())
        {
            return false;
        }
        _json.WriteString(Ev, ev);
        return true;
    }

    private bool Begin(string ev)
    {
        if (!StartLine())
        {
            return false;
        }
        _json.WriteString(Ev, ev);
        return true;
    }

    private bool StartLine()
    {
        if (_closed || Failure is not null)
        {
            return false;
        }
        _json.WriteStartObject();
        _json.WriteNumber(F, _clock?.FrameCount ?? 0);
        WriteSeconds(T, _clock?.Time ?? 0.0);
        WriteSeconds(U, _clock?.UnscaledTime ?? 0.0);
        return true;
    }

    private void End()
    {
        _json.WriteEndObject();
        _json.Flush();
        _json.Reset();
        var nl = _buffer.GetSpan(1);
        nl[0] = (byte)'\n';
        _buffer.Advance(1);
        if (_buffer.WrittenCount >= FlushThreshold)
        {
            FlushLocked();
        }
    }

    /// <summary>Seconds with three decimals (milliseconds), as a JSON number: <c>12.345</c>.</summary>
    private void WriteSeconds(JsonEncodedText name, double seconds)
    {
        // Whole milliseconds in integer arithmetic: formatting a double with "F3" costs several
        // times as much, on every line.
        var ms = double.IsFinite(seconds) ? (long)Math.Round(Math.Max(seconds, 0.0) * 1000.0) : 0L;
        Span<byte> digits = stackalloc byte[24];
        Utf8Formatter.TryFormat(ms / 1000, digits, out var n);
        var frac = (int)(ms % 1000);
        digits[n++] = (byte)'.';
        digits[n++] = (byte)('0' + frac / 100);
        digits[n++] = (byte)('0' + frac / 10 % 10);
        digits[n++] = (byte)('0' + frac % 10);
        _json.WritePropertyName(name);
        _json.WriteRawValue(digits[..n], skipInputValidation: true);
    }

    /// <summary>Writes the object's path of names from its root without building a string.</summary>
    private void WritePath(GameObject go)
    {
        var length = -1;
        for (var o = go; o is not null; o = o.Parent)
        {
            length += o.Name.Length + 1;
        }
        if (_pathChars.Length < length)
        {
            _pathChars = new char[Math.Max(length, _pathChars.Length * 2)];
        }
        var end = length;
        for (var o = go; o is not null; o = o.Parent)
        {
            end -= o.Name.Length;
            o.Name.AsSpan().CopyTo(_pathChars.AsSpan(end));
            if (end > 0)
            {
                _pathChars[--end] = '/';
            }
        }
        _json.WriteString(PathName, _pathChars.AsSpan(0, length));
    }

    private void FlushLocked()
    {
        if (_closed || _buffer.WrittenCount == 0)
        {
            return;
        }
        if (Failure is null)
        {
            try
            {
                _file.Write(_buffer.WrittenSpan);
            }
            catch (IOException e)
            {
                // The game goes on without its trace; the host reports the failure at exit.
                Failure = e.Message;
            }
        }
        _buffer.ResetWrittenCount();
    }
}
