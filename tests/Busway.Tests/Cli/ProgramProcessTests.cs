using Busway.TestKit;

namespace Busway.Tests.Cli;

/// <summary>The built executable run as a process: exit codes, what it prints, what it leaves in the data folder.</summary>
public sealed class ProgramProcessTests : IDisposable
{
    private readonly GameRun _run = new() { Timeout = TimeSpan.FromSeconds(60) };

    public void Dispose() => _run.Dispose();

    /// <summary>Runs Busway.dll (built next to the tests, as the test project references the game) with exactly <paramref name="args"/>.</summary>
    private ProcessOutcome Busway(params string[] args) => _run.RunExactly(args);

    private string Write(string name, string text) => _run.Write(name, text);

    [Fact]
    public void An_unknown_option_exits_with_2_a_one_line_error_and_the_usage()
    {
        var r = Busway("--headless", "--nope");

        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Split('\n');
        Assert.Equal("busway: unknown option '--nope'", lines[0].TrimEnd('\r'));
        Assert.StartsWith("usage:", lines[1].Trim());
        Assert.Contains("--data-dir DIR", r.Stderr);
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void A_bad_option_value_exits_with_2_naming_the_option()
    {
        var r = Busway("--headless", "--frames", "zero", "--data-dir", _run.DataDir);

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("busway: option --frames", r.Stderr);
        Assert.False(File.Exists(Path.Combine(_run.DataDir, "busway.log")));
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_with_0()
    {
        var r = Busway("--help");
        Assert.Equal(0, r.ExitCode);
        Assert.StartsWith("usage:", r.Stdout.Trim());
        Assert.Equal("", r.Stderr);
    }

    [Fact]
    public void A_headless_run_of_some_frames_exits_with_0_and_leaves_a_log()
    {
        var r = Busway("--headless", "--frames", "5", "--data-dir", _run.DataDir);

        Assert.Equal(0, r.ExitCode);
        Assert.Equal("", r.Stderr);
        Assert.True(File.Exists(Path.Combine(_run.DataDir, "busway.log")));
    }

    [Fact]
    public void An_input_script_with_a_bad_line_exits_with_2_naming_the_file_and_the_line()
    {
        var script = Write("run.txt", "# menu\n0.5 press maintocar\n1 press\n");

        var r = Busway("--headless", "--data-dir", _run.DataDir, "--input", script);

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith($"busway: {script}:3: press wants one operation name", r.Stderr);
    }

    [Fact]
    public void A_scripted_press_of_an_operation_without_a_button_exits_with_3_saying_why()
    {
        var script = Write("run.txt", "# menu\n0.2 press nosuchoperation\n5 quit\n");

        var r = Busway("--headless", "--data-dir", _run.DataDir, "--input", script);

        Assert.Equal(3, r.ExitCode);
        var why = $"{script}:2: cannot press 'nosuchoperation': no active, interactable button is bound to 'nosuchoperation'";
        Assert.Contains(why, r.Stdout);
        Assert.Contains(why, File.ReadAllText(Path.Combine(_run.DataDir, "busway.log")));
    }

    [Fact]
    public void A_damaged_preference_file_is_kept_aside_and_the_game_starts_fresh()
    {
        const string damaged = "{\"coins\": 3000, \"cars\": ";
        Write("prefs.json", damaged);

        var r = Busway("--headless", "--frames", "5", "--data-dir", _run.DataDir);

        Assert.Equal(0, r.ExitCode);
        var aside = Assert.Single(Directory.GetFiles(_run.DataDir, "prefs.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        var log = File.ReadAllText(Path.Combine(_run.DataDir, "busway.log"));
        Assert.Contains(aside, log);
        Assert.Contains(Path.Combine(_run.DataDir, "prefs.json"), log);
        Assert.Contains(aside, r.Stdout);
    }
}
