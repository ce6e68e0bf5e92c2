using System.Diagnostics;
using System.Text;

namespace Busway.Tests.Cli;

/// <summary>The built executable run as a process: exit codes, what it prints, what it leaves in the data folder.</summary>
public sealed class ProgramProcessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busway-exe-" + Guid.NewGuid().ToString("N"));

    public ProgramProcessTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>Runs Busway.dll (built next to the tests, as the test project references the game) with <paramref name="args"/>.</summary>
    private static Result Busway(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Busway.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing; build the test project");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // No window may open from a test, whatever the arguments.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");

        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (stdout) { stdout.AppendLine(e.Data); } } };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (stderr) { stderr.AppendLine(e.Data); } } };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException($"busway {string.Join(' ', args)} did not end within 60 s.");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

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
        var r = Busway("--headless", "--frames", "zero", "--data-dir", _dir);

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("busway: option --frames", r.Stderr);
        Assert.False(File.Exists(Path.Combine(_dir, "busway.log")));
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
        var r = Busway("--headless", "--frames", "5", "--data-dir", _dir);

        Assert.Equal(0, r.ExitCode);
        Assert.Equal("", r.Stderr);
        Assert.True(File.Exists(Path.Combine(_dir, "busway.log")));
    }

    [Fact]
    public void An_input_script_with_a_bad_line_exits_with_2_naming_the_file_and_the_line()
    {
        var script = Write("run.txt", "# menu\n0.5 press maintocar\n1 press\n");

        var r = Busway("--headless", "--data-dir", _dir, "--input", script);

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith($"busway: {script}:3: press wants one operation name", r.Stderr);
    }

    [Fact]
    public void A_scripted_press_of_an_operation_without_a_button_exits_with_3_saying_why()
    {
        var script = Write("run.txt", "# menu\n0.2 press nosuchoperation\n5 quit\n");

        var r = Busway("--headless", "--data-dir", _dir, "--input", script);

        Assert.Equal(3, r.ExitCode);
        var why = $"{script}:2: cannot press 'nosuchoperation': no active, interactable button is bound to 'nosuchoperation'";
        Assert.Contains(why, r.Stdout);
        Assert.Contains(why, File.ReadAllText(Path.Combine(_dir, "busway.log")));
    }

    [Fact]
    public void A_damaged_preference_file_is_kept_aside_and_the_game_starts_fresh()
    {
        const string damaged = "{\"coins\": 3000, \"cars\": ";
        Write("prefs.json", damaged);

        var r = Busway("--headless", "--frames", "5", "--data-dir", _dir);

        Assert.Equal(0, r.ExitCode);
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        var log = File.ReadAllText(Path.Combine(_dir, "busway.log"));
        Assert.Contains(aside, log);
        Assert.Contains(Path.Combine(_dir, "prefs.json"), log);
        Assert.Contains(aside, r.Stdout);
    }

    [Fact]
    public void Log_lines_written_before_the_trace_is_attached_are_in_the_trace_too()
    {
        Write("prefs.json", "{\"coins\": ");
        var trace = Path.Combine(_dir, "run.jsonl");

        var r = Busway("--headless", "--frames", "5", "--data-dir", _dir, "--trace", trace);

        Assert.Equal(0, r.ExitCode);
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
        var lines = Trace.TraceFiles.Read(trace);
        var notice = lines.Single(l => l.Kind == "log" && l.Text.Contains(aside, StringComparison.Ordinal));
        Assert.Equal(0L, notice.Frame);
        // Ahead of everything the game did: the first scene's load comes after it.
        Assert.True(lines.IndexOf(notice) < lines.FindIndex(l => l.Kind == "load"));
        Assert.Contains(notice.Text["log ".Length..], File.ReadAllText(Path.Combine(_dir, "busway.log")));
    }

    [Fact]
    public void A_script_may_press_the_locked_next_and_the_run_goes_on()
    {
        var script = Write("run.txt", "0.2 press maintocar\n0.5 press rght1\n0.8 press cartomode\n1.5 quit\n");
        var trace = Path.Combine(_dir, "run.jsonl");

        var r = Busway("--headless", "--data-dir", _dir, "--input", script, "--trace", trace);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var lines = Trace.TraceFiles.Read(trace);
        Assert.Contains(lines, l => l.Text == "refused cartomode");
        Assert.DoesNotContain(lines, l => l.Text == "button cartomode");
    }
}
