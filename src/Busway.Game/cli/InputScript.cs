using System.Globalization;
using System.Text;
using Busway.Platform.Input;

namespace Busway.Cli;

/// <summary>A script line that cannot be read; the message names the file and the line.</summary>
public sealed class InputScriptException(string message) : Exception(message);

public enum ScriptActionKind
{
    Press,
    Key,
    Quit,
}

/// <summary>One timed action of an input script, at <see cref="Seconds"/> of unscaled game time.</summary>
public sealed record ScriptAction(double Seconds, ScriptActionKind Kind, string Operation, Key Key, bool Down, int Line);

/// <summary>
/// A replayable script of timed actions, one a line:
/// <c>SECONDS press OPERATION</c>, <c>SECONDS key NAME down|up</c>, <c>SECONDS quit</c>.
/// Lines starting with <c>#</c> and blank lines are ignored; times must not go backwards.
/// </summary>
public sealed class InputScript
{
    private InputScript(string source, IReadOnlyList<ScriptAction> actions)
    {
        Source = source;
        Actions = actions;
    }

    public string Source { get; }

    public IReadOnlyList<ScriptAction> Actions { get; }

    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"{Quoted(path)}: cannot read the input script: {e.Message}");
        }
        return Parse(text, path);
    }

    public static InputScript Parse(string text, string source)
    {
        var actions = new List<ScriptAction>();
        var lines = text.Split('\n');
        var last = 0.0;
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            var lineNo = n + 1;
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            InputScriptException Bad(string why) => new($"{Quoted(source)}:{lineNo}: {why}: '{Quoted(line)}'");
            if (!double.TryParse(f[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || !double.IsFinite(t))
            {
                throw Bad("the line must start with a time in seconds");
            }
            if (t < last)
            {
                throw Bad($"time {Quoted(f[0])} comes before the line above ({last.ToString(CultureInfo.InvariantCulture)})");
            }
            last = t;
            if (f.Length < 2)
            {
                throw Bad("an action (press, key or quit) must follow the time");
            }
            switch (f[1])
            {
                case "press" when f.Length == 3:
                    actions.Add(new ScriptAction(t, ScriptActionKind.Press, f[2], Key.None, false, lineNo));
                    break;
                case "press":
                    throw Bad("press wants one operation name");
                case "key" when f.Length == 4:
                    {
                        // Only a key's own name: Enum.TryParse also takes numbers and comma lists
                        // ("F12,End"), which give values that are no key at all.
                        if (!Enum.TryParse<Key>(f[2], ignoreCase: true, out var key) || key == Key.None
                            || !string.Equals(key.ToString(), f[2], StringComparison.OrdinalIgnoreCase))
                        {
                            throw Bad($"unknown key '{Quoted(f[2])}'");
                        }
                        var down = f[3] switch
                        {
                            "down" => true,
                            "up" => false,
                            _ => throw Bad("key wants down or up"),
                        };
                        actions.Add(new ScriptAction(t, ScriptActionKind.Key, "", key, down, lineNo));
                        break;
                    }
                case "key":
                    throw Bad("key wants a key name and down or up");
                case "quit" when f.Length == 2:
                    actions.Add(new ScriptAction(t, ScriptActionKind.Quit, "", Key.None, false, lineNo));
                    break;
                case "quit":
                    throw Bad("quit takes nothing after it");
                default:
                    throw Bad($"unknown action '{Quoted(f[1])}'");
            }
        }
        return new InputScript(source, actions);
    }

    /// <summary>The most characters of a script's text that a message quotes.</summary>
    public const int QuoteLimit = 200;

    /// <summary>
    /// Script text as a message may show it on a terminal: control characters (escape sequences,
    /// carriage returns, bells) written as <c>\e</c>, <c>\r</c>, <c>\t</c>, <c>\xHH</c> or
    /// <c>\uHHHH</c>, and cut after <see cref="QuoteLimit"/> characters with the count of the rest.
    /// </summary>
    public static string Quoted(string text)
    {
        var b = new StringBuilder(Math.Min(text.Length, QuoteLimit) + 32);
        var i = 0;
        for (; i < text.Length && b.Length < QuoteLimit; i++)
        {
            var c = text[i];
            if (!char.IsControl(c) && CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.Format)
            {
                b.Append(c);
                continue;
            }
            b.Append(c switch
            {
                '\x1b' => "\\e",
                '\r' => "\\r",
                '\n' => "\\n",
                '\t' => "\\t",
                _ when c <= '\xff' => "\\x" + ((int)c).ToString("x2", CultureInfo.InvariantCulture),
                _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }
        if (i < text.Length)
        {
            b.Append("... (").Append((text.Length - i).ToString(CultureInfo.InvariantCulture)).Append(" more characters)");
        }
        return b.ToString();
    }
}
