using Busway.Drive.Judge;
using Busway.Platform.Core;
using Busway.Tests.Physics;

namespace Busway.Tests.Drive.Judge;

public sealed class RecentTouchesTests
{
    /// <summary>Touches as "thing@seconds", and whether each one continues a scrape ('+') or is a new contact ('-').</summary>
    [Theory]
    // The same wall met again and again, each within 1.5 s of the last: one contact, however long the scrape.
    [InlineData("a@0 a@0.8 a@1.6 a@2.4 a@3.2", "-++++")]
    // Exactly at the limit still the same scrape; just past it a new contact.
    [InlineData("a@0 a@1.5 a@3.1", "-+-")]
    // Two things in turn: each its own contact, and each its own scrape.
    [InlineData("a@0 b@0.1 a@0.5 b@0.6", "--++")]
    // More things than slots: the one touched longest ago is forgotten, the others are not.
    [InlineData("a@0 b@0.1 c@0.1 d@0.1 e@0.1 f@0.1 g@0.1 h@0.1 i@0.2 a@0.3 i@0.4", "---------" + "-+")]
    public void A_touch_of_the_same_thing_within_the_scrape_time_continues_the_scrape(string touches, string expected)
    {
        var names = touches.Split(' ').Select(t => t[..t.IndexOf('@')]).Distinct().ToList();
        using var f = new PhysicsFixture(s =>
        {
            foreach (var n in names)
            {
                _ = new GameObject(s, n);
            }
        });
        var recent = new RecentTouches();
        var got = "";
        foreach (var t in touches.Split(' '))
        {
            var (name, at) = (t[..t.IndexOf('@')], double.Parse(t[(t.IndexOf('@') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            got += recent.Touch(f.Obj(name), at, JudgeRules.ScrapeSeconds) ? '+' : '-';
        }
        Assert.Equal(expected, got);
    }
}
