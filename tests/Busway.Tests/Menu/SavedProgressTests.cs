/*
 * Runs a purchase and a level win against a real preferences file and inspects that file around
 * the store's rename step. Ready builds a game one step short of the operation, together with the
 * values expected before and after it. The tests then install a RenameHook, which either reads
 * both files or throws, call Run, and compare memory with a freshly reopened store. A last test
 * drives the same purchase through a full disk and the later retry.
 */
using System.Text.Json;
using Busway.Drive;
using Busway.Platform.Prefs;
using Busway.Progress;
using Busway.Tests.Drive;
using Busway.Tests.Harness;
using Xunit.Abstractions;
using static Busway.Tests.Menu.MenuSteps;

namespace Busway.Tests.Menu;

/// <summary>
/// What reaches the disk when a purchase or a win changes two keys: the file is only ever the
/// state before the operation or after it, and a kill at the rename leaves the state before.
/// </summary>
public sealed class SavedProgressTests(ITestOutputHelper output)
{
    /// <summary>A crash injected at a rename: nothing after it runs.</summary>
    private sealed class InjectedKill : Exception;

    /// <summary>A game just before an operation that changes <see cref="Keys"/> from <see cref="Before"/> to <see cref="After"/>.</summary>
    private sealed record Operation(GameHarness Game, string[] Keys, int[] Before, int[] After, Action Run, Func<bool> Done);

    /// <summary>
    /// The order of Keys matters: it is also the order in which the operation is expected to write
    /// them, and Before and After line up with it by index. The caller disposes the game.
    /// </summary>
    private static Operation Ready(string what)
    {
        switch (what)
        {
            case "purchase":
                {
                    var h = GameHarness.Menu(Prefs(("coins", 3000)));
                    // Bus 2 is on show and the 3000 coins match its price exactly, so buying it
                    // leaves 0.
                    PressAll(h, "maintocar rght1");
                    return new Operation(h, new[] { "cars", "coins" }, new[] { 0, 3000 }, new[] { 1, 0 },
                        () => h.Press("unlockcar1"), () => !h.Obj("canvas/bus_selection_panel/lockimg1").ActiveSelf);
                }
            case "win":
                {
                    var h = DriveFixture.Level(GameMode.Parking, 3, Prefs(("coins", 100), ("levelss", 2)));
                    var g = h.G();
                    var bay = h.Under("pr_level3", "parkingpark").Get<global::Busway.Platform.Physics.Collider>()!;
                    bay.GameObject.SetActive(true);
                    // The trigger is called directly instead of driving into the bay. The writes
                    // come only later, while Run waits for the completion panel, so a hook
                    // installed after Ready still sees them.
                    g.OnTriggerEnter(bay);
                    return new Operation(h, new[] { "levelss", "coins" }, new[] { 2, 100 }, new[] { 4, 600 },
                        () => h.RunUntil(() => g.pr_cmpltpanel.ActiveSelf, 7, "the completion panel"), () => g.pr_cmpltpanel.ActiveSelf);
                }
            default:
                throw new ArgumentException(what);
        }
    }

    /// <summary>The values of <paramref name="keys"/> in a saved file (a missing key reads 0).</summary>
    private static int[] OnDisk(string file, string[] keys)
    {
        // Parses the file itself instead of going through the store, so values held only in memory
        // cannot hide what was written.
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return keys.Select(k => doc.RootElement.TryGetProperty(k, out var v) ? v.GetInt32() : 0).ToArray();
    }

    [Theory]
    [InlineData("purchase")]
    [InlineData("win")]
    public void The_file_on_disk_is_only_ever_the_state_before_or_after_the_operation(string what)
    {
        var op = Ready(what);
        using var h = op.Game;
        var seenOnDisk = new List<string>();
        // The hook runs before the rename, when the old file is still at "to" and the complete new
        // one waits at "from".
        h.Prefs.RenameHook = (from, to) =>
        {
            // A kill here leaves the old file; a kill just after leaves the new one.
            seenOnDisk.Add(string.Join(",", OnDisk(to, op.Keys)));
            seenOnDisk.Add(string.Join(",", OnDisk(from, op.Keys)));
        };
        var order = new List<string>();
        h.Prefs.Written += (key, _, _) => order.Add(key);

        op.Run();

        Assert.True(op.Done());
        Assert.Equal(op.Keys, order);
        // For the purchase these are "0,3000" and "1,0"; a half-done "1,3000" or "0,0" would fail.
        var allowed = new[] { string.Join(",", op.Before), string.Join(",", op.After) };
        // Assert.All passes on an empty list, so this proves the hook ran at all.
        Assert.NotEmpty(seenOnDisk);
        Assert.All(seenOnDisk, state => Assert.Contains(state, allowed));
        Assert.Equal(op.After, op.Keys.Select(h.ReopenPrefs().GetInt).ToArray());
    }

    [Theory]
    [InlineData("purchase")]
    [InlineData("win")]
    public void A_kill_at_the_rename_of_the_operation_leaves_neither_change_on_disk(string what)
    {
        var op = Ready(what);
        using var h = op.Game;
        var renames = 0;
        h.Prefs.RenameHook = (_, _) =>
        {
            renames++;
            throw new InjectedKill();
        };

        Assert.Throws<InjectedKill>(op.Run);

        // One rename for two changed keys: a save per key would let a kill fall between them.
        Assert.Equal(1, renames);
        // The screen and the values in memory have already changed when the save is attempted;
        // only the disk keeps the earlier state.
        Assert.True(op.Done());
        Assert.Equal(op.After, op.Keys.Select(h.Prefs.GetInt).ToArray());
        Assert.Equal(op.Before, op.Keys.Select(h.ReopenPrefs().GetInt).ToArray());
    }

    [Fact]
    public void A_purchase_on_a_full_disk_is_kept_in_memory_told_in_the_menu_and_saved_once_there_is_room()
    {
        // Declared before the game, so it is disposed after it.
        using var disk = SmallDisk.Mount(512, out var whyNot);
        if (disk is null)
        {
            output.WriteLine("Skipped: " + whyNot);
            return;
        }
        using var h = GameHarness.Menu(Prefs(("coins", 3000)), openIn: dir =>
        {
            // The seeded preferences move to the small disk, because the store is opened in
            // whatever folder this callback returns.
            File.Copy(Path.Combine(dir, PreferenceStore.FileName), Path.Combine(disk.Path, PreferenceStore.FileName));
            return disk.Path;
        });
        h.Frame();
        var notice = h.Obj("canvas/mainmnau_panel/save_notice");
        Assert.False(notice.ActiveSelf);
        // Filled only after the menu has opened and shown no notice, so the purchase is the first
        // thing to meet the lack of room.
        disk.Fill();

        PressAll(h, "maintocar rght1 unlockcar1");
        Assert.False(h.Obj("canvas/bus_selection_panel/lockimg1").ActiveSelf);
        Assert.Equal("The disk is full.", h.Prefs.SaveProblem);
        Assert.Single(h.Log.Lines, l => l.StartsWith("Could not save progress", StringComparison.Ordinal));
        h.Press("cartomain");
        h.Frame();
        Assert.True(notice.ActiveSelf);
        Assert.Equal("The disk is full.", h.Comp<global::Busway.Platform.Ui.Label>("canvas/mainmnau_panel/save_notice/reason").Text);
        // A reopened store reads the disk, which still holds the balance from before the purchase.
        Assert.Equal(3000, h.ReopenPrefs().GetInt("coins"));

        disk.Free();
        // Runs just past the retry interval with no further press, so the save that follows is the
        // store's own retry.
        h.RunFor(PreferenceStore.RetrySeconds + 0.1);
        var saved = h.ReopenPrefs();
        Assert.Equal((1, 0), (saved.GetInt("cars"), saved.GetInt("coins")));
        Assert.Null(h.Prefs.SaveProblem);
        Assert.False(notice.ActiveSelf);
    }
}
