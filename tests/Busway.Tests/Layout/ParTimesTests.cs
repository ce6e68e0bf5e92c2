/*
 * Checks that par times are read from JSON and looked up by mode and level. A table in memory
 * serves both the lookups and the broken cases, which each change one piece of its text and expect
 * an error naming the file. The shipped table is loaded from the default level folder and looked
 * up for all ten levels of both modes.
 */
using Busway.Layout.Levels;
using Busway.Progress;

namespace Busway.Tests.Layout;

/// <summary>The par times' table: the shipped one, and files that cannot be used naming what is wrong.</summary>
public sealed class ParTimesTests
{
    /// <summary>
    /// The leading comment and the comma after the last array matter: the parser has to accept
    /// both.
    /// </summary>
    private const string Good = """
        // par times
        {
          "pickdrop": [380, 320, 525, 360, 505, 330, 435, 435, 560, 470],
          "parking": [45, 50, 45, 60, 75, 65, 85, 80, 120, 135],
        }
        """;

    [Fact]
    public void Each_level_of_each_mode_has_its_par_and_a_level_out_of_range_none()
    {
        var par = ParTimes.Parse(Good, "par-times.json");
        Assert.Equal(380, par.For(GameMode.PickDrop, 1));
        Assert.Equal(470, par.For(GameMode.PickDrop, 10));
        Assert.Equal(50, par.For(GameMode.Parking, 2));
        // Levels count from 1, so 10 reads the last entry; 11 is past the end and gives 0 instead
        // of throwing.
        Assert.Equal(0, par.For(GameMode.Parking, 11));
    }

    [Fact]
    public void The_shipped_table_gives_every_level_a_par()
    {
        var par = ParTimes.Load(LevelCatalog.DefaultFolder);
        foreach (var mode in new[] { GameMode.PickDrop, GameMode.Parking })
        {
            for (var level = 1; level <= 10; level++)
            {
                Assert.InRange(par.For(mode, level), ParTimes.MinSeconds, ParTimes.MaxSeconds);
            }
        }
    }

    [Theory]
    [InlineData("\"parking\": [45,", "\"parkin\": [45,", "parking must be an array of 10 numbers")]
    [InlineData("[380, 320,", "[380,", "pickdrop must hold 10 numbers, not 9")]
    [InlineData("[380, 320,", "[380, \"fast\",", "pickdrop[1] must be a number of seconds from 10 to 3600")]
    [InlineData("120, 135]", "120, 5]", "parking[9] must be a number of seconds from 10 to 3600")]
    [InlineData("{", "[", "not valid JSON")]
    public void A_file_that_cannot_be_used_names_itself_and_the_field(string from, string to, string message)
    {
        var text = Good.Replace(from, to);
        // Fails early if the search string matched nothing, since the untouched table parses
        // without error.
        Assert.NotEqual(Good, text);
        var e = Assert.Throws<LevelFileException>(() => ParTimes.Parse(text, "par-times.json"));
        Assert.StartsWith("par-times.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }
}
