/*
 * Opens the menu over a data folder that may refuse saves and follows the notice about it from
 * first showing to dismissal. The openIn callback spoils the seeded folder while the harness is
 * being built, so the store meets the problem on opening. A working folder serves as the control
 * case and ends once the notice is seen to be hidden.
 */
using Busway.Platform.Prefs;
using Busway.Platform.Ui;
using Busway.Tests.Harness;
using Xunit.Abstractions;
using static Busway.Tests.Menu.MenuSteps;

namespace Busway.Tests.Menu;

/// <summary>The menu's notice that progress is not being saved: shown once, on the main panel, with the reason.</summary>
public sealed class SaveNoticeTests(ITestOutputHelper output)
{
    private const string Notice = "canvas/mainmnau_panel/save_notice";

    [Theory]
    [InlineData("prefs.json is a folder", "prefs.json is a folder, not a file.")]
    [InlineData("read-only folder", "The data folder cannot be written to.")]
    [InlineData("a folder that works", null)]
    public void The_player_is_told_once_on_the_main_panel_that_progress_is_not_being_saved(string what, string? reason)
    {
        ReadOnlyFolder? readOnly = null;
        var whyNot = "";
        Func<string, string>? openIn = what switch
        {
            "prefs.json is a folder" => dir =>
            {
                // The seeded file gives way to a directory of the same name, so the 700 coins are
                // gone and the label is expected to read 0.
                File.Delete(Path.Combine(dir, PreferenceStore.FileName));
                Directory.CreateDirectory(Path.Combine(dir, PreferenceStore.FileName));
                return dir;
            },
            "read-only folder" => dir => (readOnly = ReadOnlyFolder.Of(dir, out whyNot))?.Path ?? dir,
            _ => null,
        };
        using var h = GameHarness.Menu(Prefs(("coins", 700)), openIn: openIn);
        // readOnly is assigned inside the callback, so this must follow the harness's
        // construction; declared later, it is also disposed before h.
        using var cleanup = readOnly;
        if (what == "read-only folder" && readOnly is null)
        {
            output.WriteLine("Skipped: " + whyNot);
            return;
        }
        h.Frame();

        var notice = h.Obj(Notice);
        Assert.Equal(reason is not null, notice.ActiveInHierarchy);
        if (reason is null)
        {
            return;
        }
        Assert.Equal("Progress is not being saved", h.Comp<Label>(Notice + "/title").Text);
        Assert.Equal(reason, h.Comp<Label>(Notice + "/reason").Text);
        // The saved coins are read even where they cannot be written.
        Assert.Equal(what == "read-only folder" ? "700" : "0", Controller(h).txt.Text);

        // It goes once the player moves on, and does not come back in this run.
        h.Press("maintocar");
        h.Press("cartomain");
        h.RunFrames(2);
        Assert.False(notice.ActiveInHierarchy);
        BackToMenu(h);
        h.RunFrames(2);
        Assert.False(h.Obj(Notice).ActiveInHierarchy);
        // The problem still stands, so the notice stays hidden because it was already shown, not
        // because saving recovered.
        Assert.NotNull(h.Prefs.SaveProblem);
    }
}
