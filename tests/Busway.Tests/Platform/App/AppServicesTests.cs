/*
 * Tests AppServices and GameLog by what they leave behind: recorded links, raised events, the quit
 * flag and log lines. Apart from the last test, the logs have no folder and are read through
 * Lines. The last test writes a real file in a temporary folder, which Dispose removes when the
 * test ends.
 */
using Busway.Platform.App;

namespace Busway.Tests.Platform.App;

/// <summary>Links, quitting, vibration, the clock and the application log.</summary>
public sealed class AppServicesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own name. Nothing is created
    /// on disk here.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busway-app-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that log without a folder never create this one, and deleting a missing directory
        // throws.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("ftp://example.org/x")]
    [InlineData("example.org/privacy")]
    [InlineData("; rm -rf ~")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_opened(string url)
    {
        // With links enabled: anything opened would start a process; these must not get that far.
        var log = new GameLog(null, echoToConsole: false);
        var app = new AppServices(log, openLinks: true);

        app.OpenLink(url);

        // The list takes refused addresses too, so it records what was asked for; the log line
        // below is what shows the refusal.
        Assert.Equal(new[] { url }, app.LinksOpened);
        Assert.Contains(log.Lines, l => l.StartsWith("Not opening", StringComparison.Ordinal) && l.Contains("only http and https"));
    }

    [Theory]
    [InlineData("https://busway.example.org/rate")]
    [InlineData("HTTP://busway.example.org/privacy")]
    public void Without_a_window_a_link_is_recorded_and_logged_but_not_opened(string url)
    {
        var log = new GameLog(null, echoToConsole: false);
        var app = new AppServices(log, openLinks: false);
        var heard = new List<string>();
        app.LinkOpened += heard.Add;

        app.OpenLink(url);

        // The address is kept as it was passed in: the upper-case HTTP of the second case is not
        // normalised.
        Assert.Equal(new[] { url }, app.LinksOpened);
        Assert.Equal(new[] { url }, heard);
        Assert.Contains(log.Lines, l => l.StartsWith("Link (not opened", StringComparison.Ordinal));
    }

    [Fact]
    public void The_opener_gets_the_address_as_one_argument_and_no_shell()
    {
        // Holds a space and shell characters, so an opener that went through a command line would
        // split or run it. AbsoluteUri escapes the space as %20.
        var uri = new Uri("https://busway.example.org/a b;$(touch x)&c=`id`");

        var psi = AppServices.OpenerStartInfo(uri);

        if (OperatingSystem.IsWindows())
        {
            // The shell's own handler for a URL, not a command line.
            Assert.True(psi.UseShellExecute);
            Assert.Equal(uri.AbsoluteUri, psi.FileName);
            return;
        }

        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        // ProcessStartInfo takes either Arguments or ArgumentList, not both. One list entry
        // reaches the opener as one argument, whatever characters it holds.
        Assert.Equal("", psi.Arguments);
        Assert.Equal(new[] { uri.AbsoluteUri }, psi.ArgumentList);
    }

    [Fact]
    public void Quit_sets_the_flag_and_writes_a_log_line()
    {
        var log = new GameLog(null, echoToConsole: false);
        var app = new AppServices(log, openLinks: false);
        Assert.False(app.QuitRequested);

        app.Quit();

        Assert.True(app.QuitRequested);
        Assert.Equal(new[] { "Quit requested." }, log.Lines);
    }

    [Fact]
    public void Vibrations_are_counted_and_announced_and_the_clock_can_be_replaced()
    {
        var app = new AppServices(new GameLog(null, echoToConsole: false), openLinks: false);
        var heard = 0;
        app.Vibrated += () => heard++;
        app.Vibrate();
        app.Vibrate();
        Assert.Equal(2, app.Vibrations);
        Assert.Equal(2, heard);

        var at = new DateTime(2026, 1, 2, 15, 4, 5);
        app.Clock = () => at;
        Assert.Equal(at, app.Now);
    }

    [Fact]
    public void The_log_goes_to_busway_log_in_the_data_folder_and_appends_across_runs()
    {
        // The first log is disposed before the second opens the same file, as happens between two
        // runs.
        using (var first = new GameLog(_dir, echoToConsole: false))
        {
            new AppServices(first, openLinks: false).Log("No: 3");
        }
        using (var second = new GameLog(_dir, echoToConsole: false))
        {
            second.Write("second run");
            // Lines starts empty for each log and does not read back what the file already holds.
            Assert.Equal(new[] { "second run" }, second.Lines);
        }

        // Whole lines are compared, so the message goes to the file without a time or other
        // prefix.
        Assert.Equal(new[] { "No: 3", "second run" }, File.ReadAllLines(Path.Combine(_dir, "busway.log")));
    }
}
