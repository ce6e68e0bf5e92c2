using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Busway.Platform.Input;
using Busway.Platform.Prefs;
using Busway.Platform.Render;

namespace Busway.Settings;

/// <summary>
/// <c>settings.json</c> in the data folder, beside <c>prefs.json</c> (which keeps the progress and
/// never a setting). A JSON object of sections (display, graphics, sound, units, controls,
/// accessibility) and a <c>version</c>. Every save writes a temporary file and renames it over the
/// old one. A file that is no JSON object is moved aside as <c>settings.json.damaged-…</c>, logged,
/// and the defaults are used; a single value that is wrong is logged by its key and that setting
/// takes its default. Keys this version does not know are kept and written back as they were.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private readonly Action<string> _log;
    private readonly SavedFile? _file;
    private JsonObject _raw = new();

    private SettingsStore(string? path, Action<string> log)
    {
        _log = log;
        _file = path is null ? null : new SavedFile(path);
    }

    /// <summary>The backing file, or null for settings that live in memory only.</summary>
    public string? FilePath => _file?.Path;

    /// <summary>Where a damaged file was moved, when the load found one.</summary>
    public string? QuarantinedPath => _file?.Aside;

    /// <summary>The version the loaded file said it was written with (the current one for a new file).</summary>
    public int LoadedVersion { get; private set; } = UserSettings.CurrentVersion;

    /// <summary>Settings kept in memory only, on their defaults (tests, tools).</summary>
    public static SettingsStore InMemory() => new(null, static _ => { });

    /// <summary>Opens the settings of <paramref name="dataDir"/> (creating the folder); returns the store and what it read.</summary>
    public static (SettingsStore Store, UserSettings Settings) Open(string dataDir, Action<string> log)
    {
        Directory.CreateDirectory(dataDir);
        var store = new SettingsStore(Path.Combine(dataDir, FileName), log);
        // A run killed between writing and renaming leaves its temporary file: the file itself is whole.
        store._file!.RemoveTemp();
        return (store, store.Load());
    }

    private UserSettings Load()
    {
        var path = FilePath!;
        if (!File.Exists(path))
        {
            return new UserSettings();
        }
        string? problem;
        JsonObject? root = null;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            root = node as JsonObject;
            problem = root is null ? "not a JSON object" : null;
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem is not null)
        {
            MoveAside(path, problem);
            return new UserSettings();
        }
        _raw = root!;
        var settings = Read(_raw, path, _log, out var version);
        LoadedVersion = version;
        return settings;
    }

    private void MoveAside(string path, string problem)
    {
        var (aside, failure) = _file!.MoveAside();
        if (aside is not null)
        {
            _log($"Settings in {path} could not be read ({problem}); kept them as {aside} and used the defaults.");
        }
        else
        {
            _log($"Settings in {path} could not be read ({problem}) nor moved aside ({failure!.Message}); using the defaults and not saving settings in this run.");
        }
    }

    /// <summary>Writes <paramref name="s"/> over the file's known keys, keeping every other key; a failure is logged and the settings stay in memory.</summary>
    public void Save(UserSettings s)
    {
        Write(_raw, s);
        // A damaged file that could not be moved aside is never saved over: the player may still mend it by hand.
        if (_file is null || _file.KeepsDamagedFile)
        {
            return;
        }
        try
        {
            _file.Replace(w => _raw.WriteTo(w));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"Could not save the settings to {FilePath}: {e.Message}");
        }
    }

    // ---- reading ----------------------------------------------------------------------------

    /// <summary>Reads the known keys of <paramref name="root"/>; each wrong value is logged by file and key and left at its default.</summary>
    internal static UserSettings Read(JsonObject root, string file, Action<string> log, out int version)
    {
        var r = new Reader(file, log);
        var d = new UserSettings();
        version = UserSettings.CurrentVersion;
        if (root.TryGetPropertyValue("version", out var v))
        {
            if (v is JsonValue jv && jv.TryGetValue<int>(out var n) && n >= 1)
            {
                version = n;
                if (n > UserSettings.CurrentVersion)
                {
                    log($"{file} was written by a later Busway (settings version {n}); reading the settings this version knows and keeping the rest.");
                }
            }
            else
            {
                r.Bad("version", v, "a whole number of at least 1");
            }
        }

        var display = r.Section(root, "display");
        var graphics = r.Section(root, "graphics");
        var sound = r.Section(root, "sound");
        var units = r.Section(root, "units");
        var controls = r.Section(root, "controls");
        var access = r.Section(root, "accessibility");

        var mode = r.Choice(display, "display.mode", "mode", ModeNames, ModeName(d.WindowMode));
        var quality = r.Choice(graphics, "graphics.quality", "quality", Array.ConvertAll(RenderQuality.Presets, p => p.Name), d.Quality.Name);
        var speed = r.Choice(units, "units.speed", "speed", SpeedNames, SpeedNames[d.SpeedUnit]);
        var bindings = ReadBindings(r, controls);
        return d with
        {
            WindowMode = (WindowMode)Array.IndexOf(ModeNames, mode),
            WindowWidth = r.Int(display, "display.width", "width", 320, 16384, d.WindowWidth),
            WindowHeight = r.Int(display, "display.height", "height", 180, 16384, d.WindowHeight),
            Vsync = r.Bool(display, "display.vsync", "vsync", d.Vsync),
            FrameCap = r.OneOf(display, "display.frameCap", "frameCap", UserSettings.FrameCaps, d.FrameCap),
            Quality = RenderQuality.Named(quality)!,
            RouteLine = r.Bool(graphics, "graphics.routeLine", "routeLine", d.RouteLine),
            MasterVolume = r.Int(sound, "sound.master", "master", 0, 100, d.MasterVolume),
            EngineVolume = r.Int(sound, "sound.engine", "engine", 0, 100, d.EngineVolume),
            EffectsVolume = r.Int(sound, "sound.effects", "effects", 0, 100, d.EffectsVolume),
            VoiceVolume = r.Int(sound, "sound.voice", "voice", 0, 100, d.VoiceVolume),
            AdvertVolume = r.Int(sound, "sound.advert", "advert", 0, 100, d.AdvertVolume),
            SpeedUnit = Array.IndexOf(SpeedNames, speed),
            Bindings = bindings,
            DeadZone = r.Int(controls, "controls.deadZone", "deadZone", UserSettings.MinDeadZone, UserSettings.MaxDeadZone, d.DeadZone),
            SteeringSensitivity = r.Int(controls, "controls.steeringSensitivity", "steeringSensitivity", UserSettings.MinSensitivity, UserSettings.MaxSensitivity, d.SteeringSensitivity),
            ShowOnScreenControls = r.Bool(controls, "controls.showOnScreenControls", "showOnScreenControls", d.ShowOnScreenControls),
            Subtitles = r.Bool(access, "accessibility.subtitles", "subtitles", d.Subtitles),
            UiScale = r.OneOf(access, "accessibility.uiScale", "uiScale", UserSettings.UiScales, d.UiScale),
            ColourBlind = r.Bool(access, "accessibility.colourBlindPalette", "colourBlindPalette", d.ColourBlind),
            CameraShake = r.Bool(access, "accessibility.cameraShake", "cameraShake", d.CameraShake),
        };
    }

    /// <summary>
    /// The keys and gamepad buttons of the file over the defaults. A key that another action
    /// already took in the file is refused and logged; an action the file does not name keeps
    /// its defaults where they are free (an action added by a later release meets a file that
    /// rebound its default key elsewhere).
    /// </summary>
    private static ActionBindings ReadBindings(Reader r, JsonObject? controls)
    {
        var b = GameActions.Defaults();
        var keys = r.Section(controls, "controls.keys", "keys");
        var pads = r.Section(controls, "controls.gamepad", "gamepad");
        if (keys is null && pads is null)
        {
            return b;
        }
        if (keys is not null)
        {
            // The file's lists, in the file's order; a list that is no list of key names keeps its action's defaults.
            var wanted = new List<(InputAction Action, List<Key> Keys)>();
            foreach (var (id, node) in keys)
            {
                if (GameActions.Named(id) is not { } a)
                {
                    continue;
                }
                var path = "controls.keys." + id;
                if (node is not JsonArray arr || arr.Count > 2)
                {
                    r.Bad(path, node, "a list of at most two key names");
                    continue;
                }
                var list = new List<Key>();
                var bad = false;
                foreach (var item in arr)
                {
                    if (item is JsonValue kv && kv.TryGetValue<string>(out var name) && ParseKey(name) is { } k)
                    {
                        list.Add(k);
                    }
                    else
                    {
                        bad = true;
                    }
                }
                if (bad)
                {
                    r.Bad(path, node, "a list of key names such as \"W\" or \"Space\"");
                    continue;
                }
                wanted.Add((a, list));
            }
            bool Named(InputAction a) => wanted.Exists(w => ReferenceEquals(w.Action, a));
            // The file's own set decides for the actions it names: their slots start empty.
            foreach (var (a, _) in wanted)
            {
                for (var slot = a.FirstKeyLocked ? 1 : 0; slot < 2; slot++)
                {
                    b.TryBindKey(a, slot, Key.None);
                }
            }
            // The defaults of the actions it leaves out give way to its keys.
            foreach (var (a, list) in wanted)
            {
                foreach (var k in list)
                {
                    if (b.ActionOf(k) is { } holder && !Named(holder))
                    {
                        for (var slot = 0; slot < 2; slot++)
                        {
                            if (b.KeyOf(holder, slot) == k && b.TryBindKey(holder, slot, Key.None).Bound)
                            {
                                r.Log($"{r.File}: {InputNames.Of(k)} is bound to {a.Id} there, so {holder.Id} gave up its default key {InputNames.Of(k)}.");
                            }
                        }
                    }
                }
            }
            // Then the keys, first come first served.
            foreach (var (a, list) in wanted)
            {
                var slot = a.FirstKeyLocked ? 1 : 0;
                foreach (var k in list)
                {
                    if ((a.FirstKeyLocked && k == a.DefaultKey1) || slot > 1)
                    {
                        continue;
                    }
                    var result = b.TryBindKey(a, slot, k);
                    if (result.Bound)
                    {
                        slot++;
                    }
                    else
                    {
                        r.Log($"{r.File}: controls.keys.{a.Id}: {InputNames.Of(k)} " + (result.Outcome == BindOutcome.TakenByOther
                            ? $"is already bound to {result.Other!.Id}; left out."
                            : "is kept for the game itself; left out."));
                    }
                }
            }
        }
        if (pads is not null)
        {
            var namedPads = new List<InputAction>();
            foreach (var a in GameActions.All)
            {
                if (a.PadBindable && pads.ContainsKey(a.Id))
                {
                    namedPads.Add(a);
                    b.TryBindPad(a, PadButton.None);
                }
            }
            foreach (var a in namedPads)
            {
                var path = "controls.gamepad." + a.Id;
                var node = pads[a.Id];
                PadButton button;
                if (node is null)
                {
                    button = PadButton.None;
                }
                else if (node is JsonValue pv && pv.TryGetValue<string>(out var name) && Enum.TryParse<PadButton>(name, ignoreCase: false, out var p) && Enum.IsDefined(p) && p.ToString() == name)
                {
                    button = p;
                }
                else
                {
                    r.Bad(path, node, "a gamepad button name such as \"South\" or \"Start\", or null");
                    button = a.DefaultPad;
                }
                if (button != PadButton.None && b.ActionOf(button) is { } holder && !namedPads.Contains(holder))
                {
                    b.TryBindPad(holder, PadButton.None);
                }
                var result = b.TryBindPad(a, button);
                if (!result.Bound)
                {
                    r.Log($"{r.File}: {path}: {button} is already bound to {result.Other?.Id}; left out.");
                }
            }
        }
        return b;
    }

    /// <summary>A key by its name in the file (the <see cref="Key"/> name: "W", "Space", "Backspace"), or null.</summary>
    internal static Key? ParseKey(string name) =>
        Enum.TryParse<Key>(name, ignoreCase: false, out var k) && k != Key.None && Enum.IsDefined(k) && k.ToString() == name ? k : null;

    private static readonly string[] ModeNames = { "window", "fullscreen", "borderless" };
    private static readonly string[] SpeedNames = { "kmh", "mph" };

    private static string ModeName(WindowMode m) => ModeNames[(int)m];

    /// <summary>Reads values section by section and logs each wrong one by its key.</summary>
    private sealed class Reader(string file, Action<string> log)
    {
        public string File => file;

        public void Log(string line) => log(line);

        public void Bad(string key, JsonNode? value, string wanted) =>
            log($"{file}: {key} should be {wanted}, not {value?.ToJsonString() ?? "null"}; using the default.");

        public JsonObject? Section(JsonObject? parent, string key, string? name = null)
        {
            name ??= key;
            if (parent is null || !parent.TryGetPropertyValue(name, out var node) || node is null)
            {
                return null;
            }
            if (node is JsonObject o)
            {
                return o;
            }
            Bad(key, node, "an object");
            return null;
        }

        public int Int(JsonObject? section, string key, string name, int min, int max, int fallback)
        {
            if (section is null || !section.TryGetPropertyValue(name, out var node))
            {
                return fallback;
            }
            if (node is JsonValue v && v.TryGetValue<int>(out var n) && n >= min && n <= max)
            {
                return n;
            }
            Bad(key, node, $"a whole number from {min} to {max}");
            return fallback;
        }

        public int OneOf(JsonObject? section, string key, string name, int[] allowed, int fallback)
        {
            if (section is null || !section.TryGetPropertyValue(name, out var node))
            {
                return fallback;
            }
            if (node is JsonValue v && v.TryGetValue<int>(out var n) && Array.IndexOf(allowed, n) >= 0)
            {
                return n;
            }
            Bad(key, node, "one of " + string.Join(", ", allowed));
            return fallback;
        }

        public bool Bool(JsonObject? section, string key, string name, bool fallback)
        {
            if (section is null || !section.TryGetPropertyValue(name, out var node))
            {
                return fallback;
            }
            if (node is JsonValue v && v.TryGetValue<bool>(out var b))
            {
                return b;
            }
            Bad(key, node, "true or false");
            return fallback;
        }

        public string Choice(JsonObject? section, string key, string name, string[] allowed, string fallback)
        {
            if (section is null || !section.TryGetPropertyValue(name, out var node))
            {
                return fallback;
            }
            if (node is JsonValue v && v.TryGetValue<string>(out var s) && Array.IndexOf(allowed, s) >= 0)
            {
                return s;
            }
            Bad(key, node, "one of " + string.Join(", ", Array.ConvertAll(allowed, a => "\"" + a + "\"")));
            return fallback;
        }
    }

    // ---- writing ----------------------------------------------------------------------------

    /// <summary>Writes the known keys of <paramref name="s"/> into <paramref name="root"/>, leaving every other key as it is.</summary>
    internal static void Write(JsonObject root, UserSettings s)
    {
        // A file of a later release keeps its version: this one only adds what it knows.
        var version = root["version"] is JsonValue v && v.TryGetValue<int>(out var n) ? n : 0;
        root["version"] = Math.Max(version, UserSettings.CurrentVersion);
        var display = Section(root, "display");
        display["mode"] = ModeName(s.WindowMode);
        display["width"] = s.WindowWidth;
        display["height"] = s.WindowHeight;
        display["vsync"] = s.Vsync;
        display["frameCap"] = s.FrameCap;
        var graphics = Section(root, "graphics");
        graphics["quality"] = s.Quality.Name;
        graphics["routeLine"] = s.RouteLine;
        var sound = Section(root, "sound");
        sound["master"] = s.MasterVolume;
        sound["engine"] = s.EngineVolume;
        sound["effects"] = s.EffectsVolume;
        sound["voice"] = s.VoiceVolume;
        sound["advert"] = s.AdvertVolume;
        Section(root, "units")["speed"] = SpeedNames[Math.Clamp(s.SpeedUnit, 0, 1)];
        var controls = Section(root, "controls");
        var keys = Section(controls, "keys");
        var pads = Section(controls, "gamepad");
        foreach (var a in s.Bindings.Actions)
        {
            var list = new JsonArray();
            for (var slot = 0; slot < 2; slot++)
            {
                var k = s.Bindings.KeyOf(a, slot);
                if (k != Key.None)
                {
                    list.Add(k.ToString());
                }
            }
            keys[a.Id] = list;
            if (a.PadBindable)
            {
                var p = s.Bindings.PadOf(a);
                pads[a.Id] = p == PadButton.None ? null : p.ToString();
            }
        }
        controls["deadZone"] = s.DeadZone;
        controls["steeringSensitivity"] = s.SteeringSensitivity;
        controls["showOnScreenControls"] = s.ShowOnScreenControls;
        var access = Section(root, "accessibility");
        access["subtitles"] = s.Subtitles;
        access["uiScale"] = s.UiScale;
        access["colourBlindPalette"] = s.ColourBlind;
        access["cameraShake"] = s.CameraShake;
    }

    private static JsonObject Section(JsonObject parent, string name)
    {
        if (parent[name] is JsonObject o)
        {
            return o;
        }
        var fresh = new JsonObject();
        parent[name] = fresh;
        return fresh;
    }
}
