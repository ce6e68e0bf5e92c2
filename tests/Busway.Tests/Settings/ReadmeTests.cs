/*
 * Ties the checked-in README to the code: the test fails when a default key changes and the
 * README's table does not.
 */
using Busway.Settings;

namespace Busway.Tests.Settings;

/// <summary>The README says what the game does: its keys table is the default bindings' own.</summary>
public sealed class ReadmeTests
{
    private static string Readme()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "README.md");
            // Both files must be present, so a stray README.md lower down is passed over.
            if (File.Exists(path) && File.Exists(Path.Combine(dir.FullName, "Busway.slnx")))
            {
                // CRLF endings from a checkout would otherwise break the ordinal comparison.
                return File.ReadAllText(path).ReplaceLineEndings("\n");
            }
        }
        throw new Xunit.Sdk.XunitException("No README.md beside Busway.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_keys_table_is_that_of_the_default_bindings()
    {
        var table = GameActions.KeysTable();
        Assert.True(Readme().Contains(table, StringComparison.Ordinal),
            "README.md's keys table differs from the default bindings; it should read:\n\n" + table);
    }
}
