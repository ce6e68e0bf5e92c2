/*
 * Exercises how player settings are loaded from and saved to settings.json. Each test writes a
 * file, or none, into its own temporary directory, opens the settings over it, and then checks
 * three things: the values in force, the text on disk after a change, and the lines logged.
 * Opening again on the same directory stands for the next run of the game. The cases go from a
 * missing or unreadable file, through single wrong values and unknown keys, to values that a
 * command line puts in force for one run while the saved ones stay as they were.
 */
using System.Text.Json.Nodes;
using Busway.Cli;
using Busway.Platform.Input;
using Busway.Platform.Prefs;
using Busway.Platform.Render;
using Busway.Platform.Vehicle;
using Busway.Settings;

namespace Busway.Tests.Settings;

/// <summary>settings.json: defaults, what is saved comes back, damage, unknown keys, the version, and the run's overrides.</summary>
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so with a GUID in the name no case finds a
    /// file that another one left.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busway-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Gathers the log lines of all the opens in one test, so an empty list after two opens means
    /// that neither complained.
    /// </summary>
    private readonly List<string> _log = new();

    public SettingsFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Clean-up is best effort: a file still held open must not fail a test that has passed.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    /// <summary>
    /// Reads the disk afresh at each call, so a second call sees what was saved and nothing held in
    /// memory. Null overrides mean a run with no command-line choices.
    /// </summary>
    private PlayerSettings Open(RunOverrides? overrides = null) => PlayerSettings.Open(_dir, _log.Add, overrides);

    private void WriteFile(string json) => File.WriteAllText(FilePath, json);

    /// <summary>
    /// The cast makes a file whose root is not an object fail the test here, before any key is
    /// looked up.
    /// </summary>
    private JsonObject ReadFile() => (JsonObject)JsonNode.Parse(File.ReadAllText(FilePath))!;

    /// <summary>The known keys of <paramref name="s"/> as the file writes them, for comparing two settings.</summary>
    private static string Known(UserSettings s)
    {
        // Starting from an empty object leaves out unknown keys. Comparing the text also compares
        // the bindings by content, whatever equality their own type has.
        var o = new JsonObject();
        SettingsStore.Write(o, s);
        return o.ToJsonString();
    }

    [Fact]
    public void Without_a_file_the_defaults_hold_and_the_first_change_writes_it_beside_the_progress()
    {
        // The progress file shares the directory, so its text is compared again at the end to show
        // that saving settings leaves it alone.
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), """{"coins": 700}""");
        var settings = Open();
        Assert.Equal(Known(new UserSettings()), Known(settings.Current));
        // Opening writes nothing; the file must appear with the first update, below.
        Assert.False(File.Exists(FilePath));
        var d = settings.Current;
        Assert.Equal((WindowMode.Window, 1280, 720, true, 60), (d.WindowMode, d.WindowWidth, d.WindowHeight, d.Vsync, d.FrameCap));
        Assert.Same(RenderQuality.Medium, d.Quality);
        Assert.True(d.RouteLine);
        Assert.Equal((100, 100, 100, 100, 100), (d.MasterVolume, d.EngineVolume, d.EffectsVolume, d.VoiceVolume, d.AdvertVolume));
        Assert.Equal(0, d.SpeedUnit);
        Assert.True(d.Bindings.AreDefaults());
        Assert.True(d.Subtitles);
        Assert.True(d.ShowOnScreenControls);
        Assert.Equal(100, d.UiScale);
        Assert.False(d.ColourBlind);
        Assert.True(d.CameraShake);

        settings.Update(s => s with { Vsync = false });
        Assert.True(File.Exists(FilePath));
        Assert.Equal(UserSettings.CurrentVersion, (int)ReadFile()["version"]!);
        Assert.False((bool)ReadFile()["display"]!["vsync"]!);
        // The progress is its own file, untouched.
        Assert.Equal("""{"coins": 700}""", File.ReadAllText(Path.Combine(_dir, PreferenceStore.FileName)));
        // No temporary file may stay behind once a save is done.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_temporary_file_a_killed_run_left_is_removed_and_the_file_itself_read()
    {
        WriteFile("""{"version": 1, "accessibility": {"subtitles": false}}""");
        // This text is cut off in mid-key and could not be parsed. Subtitles are on by default, so
        // reading them as off proves that the values came from settings.json itself.
        File.WriteAllText(FilePath + ".tmp", """{"version": 1, "accessib""");
        var settings = Open();
        Assert.False(settings.Current.Subtitles);
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void Every_setting_comes_back_from_the_file()
    {
        var settings = Open();
        var bindings = GameActions.Defaults();
        Assert.True(bindings.TryBindKey(GameActions.Horn, 0, Key.J).Bound);
        Assert.True(bindings.TryBindKey(GameActions.Horn, 1, Key.Kp5).Bound);
        Assert.True(bindings.TryBindKey(DriveActions.Throttle, 1, Key.None).Bound);
        Assert.True(bindings.TryBindKey(GameActions.Pause, 1, Key.P).Bound);
        Assert.True(bindings.TryBindPad(GameActions.Horn, PadButton.RightStick).Bound == false); // the camera has it
        // The order matters: a gamepad button belongs to one action at a time, so the bind refused
        // above succeeds once the camera has let the button go.
        Assert.True(bindings.TryBindPad(GameActions.Camera, PadButton.None).Bound);
        Assert.True(bindings.TryBindPad(GameActions.Horn, PadButton.RightStick).Bound);
        // The values differ from the defaults, so a setting lost in saving or loading would come
        // back as its default and break the comparison. The zeros for FrameCap and AdvertVolume
        // also show that 0 is kept as a value and not taken for a missing one.
        var changed = new UserSettings
        {
            WindowMode = WindowMode.Borderless,
            WindowWidth = 1600,
            WindowHeight = 900,
            Vsync = false,
            FrameCap = 0,
            Quality = RenderQuality.High,
            RouteLine = false,
            MasterVolume = 10,
            EngineVolume = 20,
            EffectsVolume = 30,
            VoiceVolume = 40,
            AdvertVolume = 0,
            SpeedUnit = 1,
            Bindings = bindings,
            DeadZone = 24,
            SteeringSensitivity = 150,
            ShowOnScreenControls = false,
            Subtitles = false,
            UiScale = 125,
            ColourBlind = true,
            CameraShake = false,
        };
        // The function ignores the settings it is given, so the whole set is replaced and saved in
        // one update.
        settings.Update(_ => changed);

        var again = Open();
        Assert.Equal(Known(changed), Known(again.Current));
        Assert.Empty(_log);
        Assert.Equal(Key.J, again.Current.Bindings.KeyOf(GameActions.Horn, 0));
        Assert.Equal(Key.Escape, again.Current.Bindings.KeyOf(GameActions.Pause, 0));
        Assert.Equal(Key.P, again.Current.Bindings.KeyOf(GameActions.Pause, 1));
        // A cleared slot has to come back as None. It must not be refilled from the defaults, as
        // happens for an action that the file leaves out; the same goes for the camera's cleared
        // button below.
        Assert.Equal(Key.None, again.Current.Bindings.KeyOf(DriveActions.Throttle, 1));
        Assert.Equal(PadButton.RightStick, again.Current.Bindings.PadOf(GameActions.Horn));
        Assert.Equal(PadButton.None, again.Current.Bindings.PadOf(GameActions.Camera));
    }

    /// <summary>
    /// The first three texts are not complete JSON. The last two parse, but their root is an array
    /// and a string, which counts as damage to the whole file just the same.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("{\"display\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"settings\"")]
    public void A_damaged_file_is_kept_aside_and_the_defaults_used(string text)
    {
        WriteFile(text);
        var settings = Open();
        Assert.Equal(Known(new UserSettings()), Known(settings.Current));
        var aside = settings.Store.QuarantinedPath;
        Assert.NotNull(aside);
        Assert.StartsWith(FilePath + ".damaged-", aside);
        Assert.Equal(text, File.ReadAllText(aside!));
        // One single line has to carry both paths and say that defaults are in use, so the player
        // can find the file that was set aside.
        Assert.Contains(_log, l => l.Contains(FilePath) && l.Contains(aside!) && l.Contains("defaults"));

        // The next change starts a fresh file and leaves the damaged one alone.
        settings.Update(s => s with { UiScale = 150 });
        Assert.Equal(150, (int)ReadFile()["accessibility"]!["uiScale"]!);
        Assert.Equal(text, File.ReadAllText(aside!));
    }

    /// <summary>
    /// Here the root is an object, so the damage stays with one key. The second argument is the
    /// dotted path the log must give: wrong types (vsync "yes"), refused numbers (master 101, voice
    /// -1), unknown names (quality "ultra") and wrong shapes (a bare "H" where horn needs a list).
    /// </summary>
    [Theory]
    [InlineData("""{"display": {"vsync": "yes"}}""", "display.vsync")]
    [InlineData("""{"display": {"frameCap": 75}}""", "display.frameCap")]
    [InlineData("""{"display": {"mode": "windowed"}}""", "display.mode")]
    [InlineData("""{"display": {"width": 100}}""", "display.width")]
    [InlineData("""{"display": 3}""", "display")]
    [InlineData("""{"graphics": {"quality": "ultra"}}""", "graphics.quality")]
    [InlineData("""{"sound": {"master": 101}}""", "sound.master")]
    [InlineData("""{"sound": {"voice": -1}}""", "sound.voice")]
    [InlineData("""{"units": {"speed": "knots"}}""", "units.speed")]
    [InlineData("""{"controls": {"deadZone": 90}}""", "controls.deadZone")]
    [InlineData("""{"controls": {"keys": {"horn": "H"}}}""", "controls.keys.horn")]
    [InlineData("""{"controls": {"keys": {"horn": ["Hooter"]}}}""", "controls.keys.horn")]
    [InlineData("""{"controls": {"gamepad": {"horn": "Trigger"}}}""", "controls.gamepad.horn")]
    [InlineData("""{"accessibility": {"uiScale": 120}}""", "accessibility.uiScale")]
    [InlineData("""{"accessibility": {"cameraShake": "off"}}""", "accessibility.cameraShake")]
    [InlineData("""{"version": "one"}""", "version")]
    public void A_wrong_value_takes_its_default_and_the_log_names_the_file_and_the_key(string json, string key)
    {
        // One good value beside the wrong one still counts.
        var o = (JsonObject)JsonNode.Parse(json)!;
        // Two of the cases bring an accessibility section of their own; the good value joins it
        // there, so the wrong one is not overwritten.
        if (o["accessibility"] is not JsonObject access)
        {
            o["accessibility"] = access = new JsonObject();
        }
        access["colourBlindPalette"] ??= true;
        WriteFile(o.ToJsonString());
        var settings = Open();
        // A wrong value must not cost the player the rest of the file, so nothing is set aside.
        Assert.Null(settings.Store.QuarantinedPath);
        Assert.Contains(_log, l => l.StartsWith(FilePath + ": " + key, StringComparison.Ordinal));
        // The palette is off by default, so true can only have come from the file.
        Assert.True(settings.Current.ColourBlind);
        var defaults = new UserSettings();
        Assert.Equal(defaults.Vsync, settings.Current.Vsync);
        Assert.Equal(defaults.FrameCap, settings.Current.FrameCap);
        Assert.Equal(defaults.MasterVolume, settings.Current.MasterVolume);
        // H and East are the horn's defaults, which must hold in the cases that give it a bad key
        // or button as well as in the others.
        Assert.Equal(Key.H, settings.Current.Bindings.KeyOf(GameActions.Horn, 0));
        Assert.Equal(PadButton.East, settings.Current.Bindings.PadOf(GameActions.Horn));
    }

    [Fact]
    public void Keys_this_version_does_not_know_are_kept_when_it_saves()
    {
        // Unknown entries sit at three depths: at the root, inside a known section, and among the
        // key and gamepad maps. Vsync and horn are known and must still be read from between them.
        WriteFile("""
            {
              "version": 1,
              "future": {"hdr": true, "list": [1, 2]},
              "display": {"vsync": false, "monitor": 2},
              "controls": {"keys": {"back_to_route": ["G"], "horn": ["J"]}, "gamepad": {"back_to_route": "West"}, "rumble": 0.5}
            }
            """);
        var settings = Open();
        Assert.False(settings.Current.Vsync);
        Assert.Equal(Key.J, settings.Current.Bindings.KeyOf(GameActions.Horn, 0));
        // Changing one unrelated value forces a save, which must write into what was loaded and
        // not start from an empty document.
        settings.Update(s => s with { MasterVolume = 70 });

        var file = ReadFile();
        Assert.Equal("""{"hdr":true,"list":[1,2]}""", file["future"]!.ToJsonString());
        Assert.Equal(2, (int)file["display"]!["monitor"]!);
        Assert.Equal("""["G"]""", file["controls"]!["keys"]!["back_to_route"]!.ToJsonString());
        Assert.Equal("West", (string)file["controls"]!["gamepad"]!["back_to_route"]!);
        Assert.Equal(0.5, (double)file["controls"]!["rumble"]!);
        Assert.Equal(70, (int)file["sound"]!["master"]!);
        // An empty second slot adds nothing to the list: the horn has J alone, so one entry is
        // written.
        Assert.Equal("""["J"]""", file["controls"]!["keys"]!["horn"]!.ToJsonString());
    }

    [Fact]
    public void A_file_of_a_later_version_is_read_as_far_as_known_and_keeps_its_version()
    {
        WriteFile("""{"version": 7, "units": {"speed": "mph"}, "display": {"hdrMode": "auto"}}""");
        var settings = Open();
        // The loaded version is kept apart from the settings, because the save below has to write
        // 7 back and not UserSettings.CurrentVersion.
        Assert.Equal(7, settings.Store.LoadedVersion);
        Assert.Equal(1, settings.Current.SpeedUnit);
        Assert.Contains(_log, l => l.Contains(FilePath) && l.Contains("version 7"));
        settings.Update(s => s with { Subtitles = false });
        Assert.Equal(7, (int)ReadFile()["version"]!);
        Assert.Equal("auto", (string)ReadFile()["display"]!["hdrMode"]!);
    }

    [Fact]
    public void A_file_that_binds_one_key_twice_keeps_the_first_and_an_action_it_leaves_out_gets_its_free_defaults()
    {
        // The file (of an older release) names only some actions: the horn takes E, which is the
        // engine's default, and the door asks for J which the horn already has.
        WriteFile("""{"controls": {"keys": {"horn": ["J", "E"], "door": ["J", "U"], "pause": ["Escape", "Tab"]}}}""");
        // The horn gets both its keys. The door is refused J, and U moves up into its first slot,
        // which gives (U, None) and not (None, U).
        var b = Open().Current.Bindings;
        Assert.Equal((Key.J, Key.E), (b.KeyOf(GameActions.Horn, 0), b.KeyOf(GameActions.Horn, 1)));
        Assert.Equal((Key.U, Key.None), (b.KeyOf(GameActions.Door, 0), b.KeyOf(GameActions.Door, 1)));
        // The engine keeps what is free of its defaults: E went to the horn.
        Assert.Equal(Key.None, b.KeyOf(GameActions.Engine, 0));
        Assert.Equal(Key.Escape, b.KeyOf(GameActions.Pause, 0));
        // Tab is one of the game's reserved keys, so the pause's second slot ends up empty.
        Assert.Equal(Key.None, b.KeyOf(GameActions.Pause, 1));
        // The headlights are not in the file and nobody took L, so they get their default in full.
        Assert.Equal(Key.L, b.KeyOf(GameActions.Headlights, 0));
        Assert.Contains(_log, l => l.Contains("controls.keys.door") && l.Contains("J") && l.Contains("horn"));
        Assert.Contains(_log, l => l.Contains("controls.keys.pause") && l.Contains("Tab"));
        Assert.Contains(_log, l => l.Contains("engine gave up its default key E"));
    }

    [Fact]
    public void The_command_line_overrides_the_window_and_quality_for_the_run_without_saving_them()
    {
        WriteFile("""{"display": {"mode": "borderless", "width": 1600, "height": 900}, "graphics": {"quality": "low"}}""");
        // The size given with --window also sets the mode: the file says borderless, yet the run
        // is in a window.
        var options = GameOptions.Parse(new[] { "--window", "1024x768", "--quality", "high" });
        var settings = Open(options.Overrides);
        Assert.Equal((WindowMode.Window, 1024, 768), (settings.Current.WindowMode, settings.Current.WindowWidth, settings.Current.WindowHeight));
        Assert.Same(RenderQuality.High, settings.Current.Quality);

        // Another change saves, and what the command line set is not what is saved.
        settings.Update(s => s with { Vsync = false });
        // The update changed vsync alone, so the mode, size and quality on disk must still be the
        // file's own, while the run goes on at 1024 wide.
        var display = ReadFile()["display"]!;
        Assert.Equal(("borderless", 1600, 900), ((string)display["mode"]!, (int)display["width"]!, (int)display["height"]!));
        Assert.Equal("low", (string)ReadFile()["graphics"]!["quality"]!);
        Assert.Equal(1024, settings.Current.WindowWidth);

        // A choice the player makes in the panel is theirs: it holds and is saved.
        settings.Update(s => s with { Quality = RenderQuality.Medium });
        Assert.Equal("medium", (string)ReadFile()["graphics"]!["quality"]!);
        Assert.Same(RenderQuality.Medium, settings.Current.Quality);
        // Choosing a quality ends the override for quality alone; the window mode from the command
        // line still holds.
        Assert.Equal(WindowMode.Window, settings.Current.WindowMode);

        // --fullscreen overrides the mode for the run; Saved shows what the file holds, still
        // borderless.
        var fullscreen = Open(GameOptions.Parse(new[] { "--fullscreen" }).Overrides);
        Assert.Equal(WindowMode.Fullscreen, fullscreen.Current.WindowMode);
        Assert.Equal(WindowMode.Borderless, fullscreen.Saved.WindowMode);
    }

    [Fact]
    public void The_built_in_driver_and_the_benchmark_drive_on_the_default_keys()
    {
        WriteFile("""{"controls": {"keys": {"throttle": ["I"]}, "steeringSensitivity": 200}}""");
        Assert.Equal(Key.I, Open().Current.Bindings.KeyOf(DriveActions.Throttle, 0));
        foreach (var args in new[] { new[] { "--autoplay", "--level", "pickdrop:1" }, new[] { "--bench" } })
        {
            var run = Open(GameOptions.Parse(args).Overrides);
            Assert.Equal(Key.W, run.Current.Bindings.KeyOf(DriveActions.Throttle, 0));
            // The file says 200. Scripted driving needs the default 100 as well as the default
            // keys, or the same inputs would steer differently.
            Assert.Equal(100, run.Current.SteeringSensitivity);
            // The player's own key is still there in Saved, so such a run does not lose it.
            Assert.Equal(Key.I, run.Saved.Bindings.KeyOf(DriveActions.Throttle, 0));
        }
    }
}
