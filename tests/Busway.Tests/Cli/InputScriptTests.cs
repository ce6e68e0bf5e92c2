/*
 * Parses short scripts given as strings and checks either the timed actions that come back or the
 * InputScriptException raised. A refusal must begin with the source name and the line number, then
 * give a reason. That message is itself held to rules: control characters are written out as
 * escapes, and a very long line is cut. The missing-file test goes through Load; in the others the
 * source name is just a label.
 */
using Busway.Cli;
using Busway.Platform.Input;

namespace Busway.Tests.Cli;

/// <summary>The input script format: what each line becomes, and lines that are refused with their number.</summary>
public sealed class InputScriptTests
{
    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_line_numbers_kept()
    {
        var script = InputScript.Parse("# menu run\n\n   \n0.5 press startbus\r\n  # indented comment\n1 key Space down\n1 key space up\n2.25 quit\n", "run.txt");

        Assert.Equal("run.txt", script.Source);
        Assert.Equal(new[]
        {
            new ScriptAction(0.5, ScriptActionKind.Press, "startbus", Key.None, false, 4),
            new ScriptAction(1, ScriptActionKind.Key, "", Key.Space, true, 6),
            new ScriptAction(1, ScriptActionKind.Key, "", Key.Space, false, 7),
            new ScriptAction(2.25, ScriptActionKind.Quit, "", Key.None, false, 8),
        }, script.Actions);
    }

    /// <summary>
    /// The last case also shows that a time may carry an exponent: 1e1 is read as 10.
    /// </summary>
    [Theory]
    [InlineData("0 key Enter down", Key.Enter)]
    [InlineData("0 key f1 down", Key.F1)]
    [InlineData("0 key Digit3 down", Key.Digit3)]
    [InlineData("0 key LEFTSHIFT down", Key.LeftShift)]
    [InlineData("1e1 key A down", Key.A)]
    public void Key_names_are_the_engine_key_names_in_any_case(string line, Key key)
    {
        Assert.Equal(key, Assert.Single(InputScript.Parse(line, "s").Actions).Key);
    }

    /// <summary>
    /// Several cases are texts that .NET's own parsing can accept: NaN and Infinity as doubles, and
    /// "5" or "Up,Down" as enum values. The parser has to turn them away itself, along with None,
    /// which is a real member of Key.
    /// </summary>
    [Theory]
    [InlineData("x press startbus", 1, "time")]
    [InlineData("-1 press startbus", 1, "time")]
    [InlineData("NaN press startbus", 1, "time")]
    [InlineData("Infinity quit", 1, "time")]
    [InlineData("1,5 quit", 1, "time")]
    [InlineData("2 quit\n# fine\n1 quit", 3, "comes before")]
    [InlineData("1", 1, "action")]
    [InlineData("1 jump", 1, "unknown action 'jump'")]
    [InlineData("1 Press startbus", 1, "unknown action 'Press'")]
    [InlineData("1 press", 1, "press wants one operation")]
    [InlineData("1 press a b", 1, "press wants one operation")]
    [InlineData("1 key Space", 1, "key wants")]
    [InlineData("1 key Space down now", 1, "key wants")]
    [InlineData("1 key Space sideways", 1, "down or up")]
    [InlineData("1 key Banana down", 1, "unknown key 'Banana'")]
    [InlineData("1 key None down", 1, "unknown key")]
    [InlineData("1 key 5 down", 1, "unknown key")]
    [InlineData("1 key Up,Down down", 1, "unknown key")]
    [InlineData("1 key F12,End down", 1, "unknown key")]
    [InlineData("1 quit now", 1, "quit takes nothing")]
    public void A_bad_line_is_refused_naming_the_file_and_the_line(string text, int line, string why)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("# header\n" + text, "runs/a.txt"));
        Assert.StartsWith($"runs/a.txt:{line + 1}: ", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Theory]
    // An escape sequence that would retitle and clear the terminal, in the action word.
    [InlineData("1 \u001b]0;owned\u0007\u001b[2J quit", "unknown action '\\e]0;owned\\x07\\e[2J'")]
    // A C1 escape in a key's name.
    [InlineData("1 key A\u009b down", "unknown key 'A\\x9b'")]
    // A carriage return inside the line, which would write over the start of the message.
    [InlineData("1 jump\rlater", "'1 jump\\rlater'")]
    // A right-to-left override that would turn the rest of the line round.
    [InlineData("1 jump\u202e", "unknown action 'jump\\u202e'")]
    public void A_bad_line_is_quoted_with_its_control_characters_written_out(string text, string quoted)
    {
        // The source name carries an escape sequence too, since it is printed in the same message
        // as the quoted line.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "a\u001b[2J.txt"));
        Assert.StartsWith("a\\e[2J.txt:1: ", e.Message);
        Assert.Contains(quoted, e.Message);
        Assert.DoesNotContain(e.Message, char.IsControl);
    }

    [Fact]
    public void A_huge_bad_line_is_quoted_in_a_short_message()
    {
        var line = "1 " + new string('x', 5_000_000) + " quit";
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(line, "big.txt"));
        // The upper bound depends on QuoteLimit and not on the input, which is 5,000,007
        // characters long. The ending must state exactly how many were left out.
        Assert.InRange(e.Message.Length, 100, 2 * InputScript.QuoteLimit + 200);
        Assert.EndsWith("... (" + (line.Length - InputScript.QuoteLimit) + " more characters)'", e.Message);
    }

    [Fact]
    public void Equal_times_are_allowed_and_keep_their_order()
    {
        var script = InputScript.Parse("1 press a\n1 press b\n1 quit", "s");
        // A quit has no operation, so its place in the order shows as an empty string.
        Assert.Equal(new[] { "a", "b", "" }, script.Actions.Select(a => a.Operation).ToArray());
    }

    [Fact]
    public void A_missing_file_is_refused_naming_it()
    {
        var path = Path.Combine(Path.GetTempPath(), "busway-no-such-" + Guid.NewGuid().ToString("N") + ".txt");
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
        Assert.StartsWith(path + ":", e.Message);
    }
}
