/*
 * Checks the timeline, exit code and error text that TracePrinter.Run gives for a trace file. Most
 * tests write JSON lines by hand and pass them through Print, which stores them at the test's own
 * temp path and returns all three results. The missing-file test runs the printer on that path
 * without writing it. The last test goes through GameProgram.Main with a trace recorded by
 * TraceFixture, and has to swap Console.Out, which the whole process shares, and put it back.
 */
using Busway.Cli;

namespace Busway.Tests.Trace;

/// <summary>The timeline that <c>--trace-print</c> makes of a trace file.</summary>
[Collection(Harness.ProcessWide.Name)]
public sealed class TracePrinterTests : IDisposable
{
    private const string Header = "{\"f\":0,\"t\":0.000,\"u\":0.000,\"ev\":\"trace\",\"format\":1}\n";

    /// <summary>
    /// xUnit builds a new instance for each test, so tests never share this path, and nothing
    /// exists there until a test writes it.
    /// </summary>
    private readonly string _path = TraceFiles.TempPath();

    /// <summary>
    /// File.Delete does nothing when the file is absent, so the missing-file test ends cleanly too.
    /// </summary>
    public void Dispose() => File.Delete(_path);

    /// <summary>
    /// Dropping empty entries removes the piece after the final newline, so the number of rows is
    /// the heading plus the printed events.
    /// </summary>
    private (int Code, string[] Out, string Err) Print(string content)
    {
        File.WriteAllText(_path, content);
        var output = new StringWriter();
        var error = new StringWriter();
        var code = TracePrinter.Run(_path, output, error);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    [Fact]
    public void Events_print_as_aligned_columns_of_frame_times_kind_subject_and_details()
    {
        // Eight names of 11 characters and seven slashes make 95 characters, the one subject here
        // meant to overflow its column.
        var longPath = string.Join('/', Enumerable.Repeat("deep_object", 8));
        var (code, rows, err) = Print(Header
            + "{\"f\":0,\"t\":0.000,\"u\":0.000,\"ev\":\"load\",\"scene\":\"mainmanu\",\"idx\":0}\n"
            + "{\"f\":12,\"t\":0.200,\"u\":0.200,\"ev\":\"active\",\"path\":\"mainmanu/canvas/bus_selection_panel\",\"on\":true}\n"
            + "{\"f\":12,\"t\":0.200,\"u\":0.200,\"ev\":\"pref\",\"key\":\"coins\",\"old\":3000,\"new\":0}\n"
            + "{\"f\":130,\"t\":2.150,\"u\":12.300,\"ev\":\"label\",\"path\":\"mainmanu/canvas/txt\",\"text\":\"0 coins\"}\n"
            + "{\"f\":131,\"t\":2.167,\"u\":12.317,\"ev\":\"advert\",\"d\":\"banner-shown bannerTopLeft\"}\n"
            + "{\"f\":1200,\"t\":20.000,\"u\":20.000,\"ev\":\"future-kind\",\"path\":\"a/b\",\"speed\":12.5}\n"
            + "{\"f\":1200,\"t\":20.000,\"u\":20.000,\"ev\":\"bus\",\"x\":1.26,\"z\":-71.05,\"heading\":359.2,\"kmh\":31.4,\"leg\":1,\"along\":498.9,\"off\":1.8,\"why\":\"second\"}\n"
            + "{\"f\":1201,\"t\":20.017,\"u\":20.017,\"ev\":\"active\",\"path\":\"" + longPath + "\",\"on\":false}\n"
            + "{\"f\":1202,\"t\":20.033,\"u\":20.033,\"ev\":\"exit\",\"code\":0}\n");

        Assert.Equal(0, code);
        Assert.Equal("", err);
        // The heading and nine events; the trace header adds none.
        Assert.Equal(10, rows.Length);
        var heading = rows[0];
        Assert.Matches(@"^frame\s+time\s+real\s+event\s+subject\s+details$", heading);
        var kindAt = heading.IndexOf("event", StringComparison.Ordinal);
        var subjectAt = heading.IndexOf("subject", StringComparison.Ordinal);
        var detailsAt = heading.IndexOf("details", StringComparison.Ordinal);
        // Fields are frame, time, real, kind, subject and details; a closing bar keeps an empty
        // sixth field. The bus row builds its subject from "leg" and "along", puts "why" first in
        // the details and lists the rest as name=value in file order. The unknown kind shows the
        // fallback: path as subject, other fields as name=value.
        string[] expected =
        [
            "0|0.000|0.000|load|mainmanu|index 0",
            "12|0.200|0.200|active|mainmanu/canvas/bus_selection_panel|on",
            "12|0.200|0.200|pref|coins|3000 -> 0",
            "130|2.150|12.300|label|mainmanu/canvas/txt|\"0 coins\"",
            "131|2.167|12.317|advert|banner-shown bannerTopLeft|",
            "1200|20.000|20.000|future-kind|a/b|speed=12.5",
            "1200|20.000|20.000|bus|leg 1 at 498.9 m|second x=1.26 z=-71.05 heading=359.2 kmh=31.4 off=1.8",
            "1201|20.017|20.017|active|" + longPath + "|off",
            "1202|20.033|20.033|exit|code 0|",
        ];
        for (var i = 0; i < expected.Length; i++)
        {
            var row = rows[i + 1];
            var want = expected[i].Split('|');
            // Numbers end where their heading ends; words start where theirs start.
            Assert.Equal(want[0], row[..(heading.IndexOf("frame", StringComparison.Ordinal) + 5)].Trim());
            Assert.Equal(want[3], row[kindAt..subjectAt].Trim());
            if (want[4].Length <= TracePrinter.MaxSubjectWidth)
            {
                // A row without details may end before the details column, so the slice stops at
                // the row's own end.
                Assert.Equal(want[4], row[subjectAt..Math.Min(detailsAt, row.Length)].Trim());
                Assert.Equal(want[5], row.Length > detailsAt ? row[detailsAt..] : "");
            }
            else
            {
                // Only an overlong subject pushes its own details out.
                Assert.Equal(want[4] + "  " + want[5], row[subjectAt..]);
            }
            // Covers the time and real columns, which the slices above leave out. Dots are escaped
            // so that they match only a dot.
            Assert.Matches($@"^\s*{want[0]}\s+{want[1].Replace(".", @"\.")}\s+{want[2].Replace(".", @"\.")}  {want[3]} ", row);
        }
        // The 95-character subject must not widen the column: details start at the width limit
        // plus two spaces.
        Assert.Equal(TracePrinter.MaxSubjectWidth + 2, detailsAt - subjectAt);
    }

    [Fact]
    public void A_last_line_cut_off_by_a_killed_run_is_left_out_with_a_note()
    {
        // The second event has no newline after it, which is what marks it as cut off rather than
        // garbled. The complete lines still print and the exit code stays 0.
        var (code, rows, err) = Print(Header
            + "{\"f\":3,\"t\":0.050,\"u\":0.050,\"ev\":\"button\",\"d\":\"maintocar\"}\n"
            + "{\"f\":4,\"t\":0.067,\"u\":0.06");

        Assert.Equal(0, code);
        Assert.Equal(2, rows.Length);
        Assert.Contains("maintocar", rows[1], StringComparison.Ordinal);
        Assert.Contains(_path, err, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each case gives the content, the exit code and the text expected right after the path in the
    /// error. An empty file has no line to name, so its message follows the path directly.
    /// </summary>
    public static TheoryData<string, int, string> BadFiles => new()
    {
        // A garbled line inside the file (it has a newline after it, so no kill explains it).
        { Header + "{\"f\":1,\"t\":0.017,\"u\":0.017,\"ev\":\"button\",\"d\":\"a\"}\n{\"f\":2,\"t\":0.0\n{\"f\":3,\"t\":0.050,\"u\":0.050,\"ev\":\"quit\",\"d\":\"\"}\n", TracePrinter.ExitNotATrace, ":3:" },
        { Header + "[1,2]\n", TracePrinter.ExitNotATrace, ":2:" },
        { Header + "{\"f\":2,\"t\":0.033,\"ev\":\"quit\",\"d\":\"\"}\n", TracePrinter.ExitNotATrace, ":2: not a trace line (no \"u\" number)" },
        { "{\"f\":2,\"t\":0.033,\"u\":0.033,\"ev\":\"quit\",\"d\":\"\"}\n", TracePrinter.ExitNotATrace, ":1: not a trace file" },
        { "{\"f\":0,\"t\":0.000,\"u\":0.000,\"ev\":\"trace\",\"format\":9}\n", TracePrinter.ExitNotATrace, ":1: trace format 9" },
        { "", TracePrinter.ExitNotATrace, ": not a trace file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_trace_is_refused_naming_the_file_and_the_line(string content, int exitCode, string where)
    {
        var (code, rows, err) = Print(content);

        Assert.Equal(exitCode, code);
        Assert.Empty(rows);
        Assert.Contains(_path + where, err, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        var code = TracePrinter.Run(_path, output, error);

        Assert.Equal(TracePrinter.ExitUnreadable, code);
        Assert.Contains($"'{_path}'", error.ToString(), StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void The_command_line_prints_a_trace_the_game_wrote_and_quits_with_0()
    {
        using (var f = TraceFixture.Start())
        {
            f.Harness.Press("fixgo");
            // Closing the trace completes the file before it is copied. The copy must happen
            // inside this block, because the fixture deletes its own file when disposed.
            f.Trace.Dispose();
            File.Copy(f.TracePath, _path);
        }
        var output = new StringWriter();
        var oldOut = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            code = GameProgram.Main(["--trace-print", _path]);
        }
        finally
        {
            // Restored even if Main throws, or later tests would write into this buffer.
            Console.SetOut(oldOut);
        }

        Assert.Equal(0, code);
        var rows = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("frame", rows[0], StringComparison.Ordinal);
        // Index 2 because the game's own scenes hold 0 and 1.
        Assert.Matches(@"^\s+0  0\.000  0\.000  load\s+tracefix\s+index 2$", rows[1]);
        Assert.Contains(rows, r => r.Contains("sound-on", StringComparison.Ordinal) && r.Contains("menu/panel_b/music", StringComparison.Ordinal));
    }
}
