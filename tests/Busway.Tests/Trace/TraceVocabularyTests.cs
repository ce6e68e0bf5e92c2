/*
 * Holds the trace's vocabulary to account from three sides: the tables of docs/TRACE.md, the text
 * of the C# files under src, and the lines a real run records. The document tests read Markdown
 * rows through Table and take the backquoted words out of their cells, with Listed filling in the
 * placeholders NAME and ID. The source test matches calls by regular expression, so it sees
 * spelling and not values. The run test checks the details that calls pass through variables. A
 * last test covers the order in which earlier log lines reach a newly attached trace.
 */
using System.Text.RegularExpressions;
using Busway.Ads;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Progress;
using Busway.Tests.Ads;
using Busway.Tests.Harness;
using static Busway.Tests.Menu.MenuSteps;

namespace Busway.Tests.Trace;

/// <summary>
/// One list of what the trace can say: the kinds and fixed details in docs/TRACE.md are those of
/// <see cref="TraceKinds"/> and the detail lists, every call in the code passes a kind from that
/// list, and a run through the menu, the adverts and a drive writes nothing else.
/// </summary>
public sealed partial class TraceVocabularyTests
{
    /// <summary>
    /// Walks up from the folder the tests run in until it meets the solution file, so the depth of
    /// the build output doesn't matter. Throws when the root of the drive is reached without it.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Busway.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new Xunit.Sdk.XunitException("The repository (Busway.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Read on first use and then shared by the tests. Being lazy, a missing repository fails the
    /// tests that need the document, not the whole class as it initialises.
    /// </summary>
    private static readonly Lazy<string[]> Doc = new(() => File.ReadAllLines(Path.Combine(RepoRoot(), "docs", "TRACE.md")));

    [GeneratedRegex(@"`([^`]+)`")]
    private static partial Regex Quoted();

    /// <summary>The rows of the table that follows the first line starting with <paramref name="after"/>: each row's cells.</summary>
    private static List<string[]> Table(string after)
    {
        var lines = Doc.Value;
        var i = Array.FindIndex(lines, l => l.StartsWith(after, StringComparison.Ordinal));
        Assert.True(i >= 0, $"docs/TRACE.md has no line starting '{after}'");
        // Prose may stand between the heading and its table, so this moves on to the first line
        // that starts with a pipe.
        while (!lines[i].StartsWith('|'))
        {
            i++;
        }
        var rows = new List<string[]>();
        // Skips the header row and the dashes under it; the first line without a leading pipe ends
        // the table.
        for (i += 2; i < lines.Length && lines[i].StartsWith('|'); i++)
        {
            // The outer pipes go first, or Split would add an empty cell at each end: "| `a` | b
            // |" gives the two cells "`a`" and "b".
            rows.Add(lines[i].Trim('|').Split('|').Select(c => c.Trim()).ToArray());
        }
        return rows;
    }

    /// <summary>The first backquoted word of a cell.</summary>
    private static string First(string cell) => Quoted().Match(cell).Groups[1].Value;

    private static List<string> AllQuoted(string cell) => Quoted().Matches(cell).Select(m => m.Groups[1].Value).ToList();

    /// <summary>The words listed after "`<paramref name="name"/>` is ...:" in the adverts section.</summary>
    private static List<string> Listed(string name)
    {
        // Joined with spaces, so a sentence wrapped over several lines is still found whole, and a
        // full stop at a line's end is followed by the space that the search for the end needs.
        var text = string.Join(" ", Doc.Value);
        var at = text.IndexOf($"`{name}` is ", StringComparison.Ordinal);
        Assert.True(at >= 0, $"docs/TRACE.md does not say what `{name}` is");
        var colon = text.IndexOf(':', at);
        // Only a full stop with a space after it ends the list, so a dot inside a quoted word does
        // not cut it short.
        var end = text.IndexOf(". ", colon, StringComparison.Ordinal);
        return AllQuoted(text[colon..end]);
    }

    [Fact]
    public void The_documented_kinds_are_the_kinds_of_the_code()
    {
        // The sequences are compared item by item, so the rows must also stand in the order of the
        // code's lists.
        Assert.Equal(TraceKinds.WithFields, Table("### Event kinds").Select(r => First(r[0])));
        Assert.Equal(TraceKinds.WithDetail, Table("The other kinds carry").Select(r => First(r[0])));
    }

    [Fact]
    public void The_documented_details_are_the_details_of_the_code()
    {
        // Keyed by kind, with the quoted words of the second cell as its details; a kind
        // documented twice throws here.
        var withDetail = Table("The other kinds carry").ToDictionary(r => First(r[0]), r => AllQuoted(r[1]));
        Assert.Equal(HapticDetails.All, withDetail[TraceKinds.Haptic]);
        Assert.Equal(ControlsDetails.Schemes, withDetail[TraceKinds.Controls]);

        var documented = new List<string>();
        foreach (var row in Table("### Adverts"))
        {
            var d = First(row[0]);
            if (d.EndsWith(" NAME", StringComparison.Ordinal))
            {
                documented.AddRange(Listed("NAME").Select(n => d[..^4] + n));
            }
            else if (d.EndsWith(" ID", StringComparison.Ordinal))
            {
                // Only the two letters are cut and the space before them stays: with an id of
                // night-route, "clicked ID" becomes "clicked night-route".
                documented.AddRange(Listed("ID").Select(n => d[..^2] + n));
            }
            else
            {
                documented.Add(d);
            }
        }
        // Sorted on both sides because the document groups details by placeholder; a missing,
        // extra or repeated detail still fails.
        Assert.Equal(AdvertDetails.All().Order(StringComparer.Ordinal), documented.Order(StringComparer.Ordinal));
        Assert.Equal(HouseAdverts.Copy.Select(p => p.Id), Listed("ID"));
        Assert.Equal(AdvertDetails.BannerNames, Listed("NAME"));
    }

    /// <summary>
    /// The kind ends at the first comma and may hold no parentheses. The detail runs to the first
    /// ");" without crossing a semicolon, so in ".Event(k, Make(a));" it is "Make(a)".
    /// </summary>
    [GeneratedRegex(@"\.Event\(\s*(?<kind>[^,()]+?)\s*,\s*(?<detail>[^;]*?)\);", RegexOptions.Singleline)]
    private static partial Regex EventCall();

    [Fact]
    public void Every_trace_event_in_the_code_passes_a_kind_of_the_list_and_no_made_up_detail()
    {
        var src = Path.Combine(RepoRoot(), "src");
        // The scan compares source text, so the kinds' values are turned back into the way a call
        // spells them, such as "TraceKinds.Haptic".
        var fixedDetails = new[] { TraceKinds.Advert, TraceKinds.Haptic, TraceKinds.Controls }.Select(k => "TraceKinds." + Name(k)).ToHashSet();
        var calls = 0;
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            {
                continue;
            }
            var text = File.ReadAllText(file);
            foreach (Match m in EventCall().Matches(text))
            {
                var kind = m.Groups["kind"].Value;
                var where = $"{Path.GetRelativePath(src, file)}: {m.Value}";
                if (kind.StartsWith("string ", StringComparison.Ordinal))
                {
                    continue; // the declarations themselves
                }
                calls++;
                Assert.True(kind.StartsWith("TraceKinds.", StringComparison.Ordinal), $"{where} passes a kind that is not a TraceKinds constant");
                // A kind from WithFields fails here too: a call of this shape carries a detail, so
                // its kind must be in WithDetail.
                Assert.Contains(kind["TraceKinds.".Length..], TraceKinds.WithDetail.Select(Name));
                if (fixedDetails.Contains(kind))
                {
                    var detail = m.Groups["detail"].Value.TrimStart();
                    // Looks only at how the argument starts, for a plain or interpolated string. A
                    // variable or a constant passes here.
                    Assert.False(detail.StartsWith('"') || detail.StartsWith("$\"", StringComparison.Ordinal), $"{where} makes up a detail in place");
                }
            }
        }
        // Without a floor on the count, a pattern that matched nothing would let the test pass
        // with no call checked.
        Assert.True(calls > 20, $"only {calls} calls found: the search is broken");
    }

    /// <summary>The constant's name in <see cref="TraceKinds"/> for a kind.</summary>
    private static string Name(string kind) =>
        typeof(TraceKinds).GetFields().Single(f => f.IsLiteral && (string)f.GetRawConstantValue()! == kind).Name;

    [Fact]
    public void A_run_through_the_menu_the_adverts_and_a_drive_writes_only_listed_kinds_and_details()
    {
        // The waits of 5 and 6 seconds below are measured against this interval, so that later
        // cards are allowed to show.
        using var h = GameHarness.Menu(settings: new GameSettings { AdIntervalSeconds = 5 });
        // Attached before the first step, so the lines of the whole run are checked.
        var trace = EventRecorder.On(h.Engine);
        h.RunFor(1.6);
        PressAll(h, "maintocar rght1 unlockcar1 cartomain");
        h.Press("AdTopRight"); // a banner: on to the pick-and-drop levels, whose panel offers a card
        Assert.True(h.AdvertShowing());
        h.CloseAdvert();
        h.RunFor(5);
        PressAll(h, "picktomode modetopick"); // a second card, after the spacing
        Assert.True(h.AdvertShowing());
        h.CloseAdvert();
        h.Tap(Key.Escape); // back to the modes, the showroom, the main menu
        h.Tap(Key.Escape);
        h.Tap(Key.Escape);
        h.Press("maintoexit");
        h.Press("exittomain");
        PlayLevel(h, GameMode.PickDrop, 1);
        h.RunFor(6);
        AdmobController.AD!.ShowInterstitial();
        h.RunFor(3.1);
        h.Press(Busway.Platform.Adverts.FullScreenAdCard.ActionOperation);
        h.Tap(Key.K); // the next on-screen control scheme
        h.Tap(Key.E);
        h.Tap(Key.H);
        h.Tap(Key.Escape);
        h.Tap(Key.Escape);

        var kinds = TraceKinds.WithFields.Concat(TraceKinds.WithDetail).ToHashSet();
        Assert.All(trace.Lines, l => Assert.Contains(l.Kind, kinds));
        var advert = AdvertDetails.All().ToHashSet();
        Assert.All(trace.Details(TraceKinds.Advert), d => Assert.Contains(d, advert));
        Assert.All(trace.Details(TraceKinds.Haptic), d => Assert.Contains(d, HapticDetails.All));
        Assert.All(trace.Details(TraceKinds.Controls), d => Assert.Contains(d, ControlsDetails.Schemes));
        // The run went through what it meant to.
        Assert.Contains("clicked night-route", trace.Details(TraceKinds.Advert));
        Assert.Contains("card-closed", trace.Details(TraceKinds.Advert));
        // Assert.All passes on an empty sequence, so this shows that the check of the control
        // schemes had something to look at.
        Assert.NotEmpty(trace.Details(TraceKinds.Controls));
    }

    [Fact]
    public void Log_lines_from_before_the_trace_was_attached_come_first_in_their_order()
    {
        using var h = GameHarness.Create();
        h.Log.Write("Saved progress in /x/prefs.json could not be read (bad JSON); kept it as /x/prefs.json.damaged-1 and started fresh.");
        h.Log.Write("No sound device; running silent.");
        var trace = new EventRecorder();
        // The trace is in place before Attach, which has to hand it the two lines already in the
        // log.
        h.Engine.Trace = trace;
        using (TraceWiring.Attach(h.Engine, h.Log, h.App, h.Prefs))
        {
            h.Log.Write("later");
        }
        h.Log.Write("after the trace let go");
        // The whole list is compared, so the line written after the dispose must be absent. The
        // first item is taken from the log itself, so the trace must repeat it as the log keeps
        // it.
        Assert.Equal(new[] { h.Log.Lines[0], "No sound device; running silent.", "later" }, trace.Details(TraceKinds.Log));
    }
}
