namespace Busway.LongTests;

/// <summary>The built-in driver wins every pick-and-drop route with three stars, each route's save leading to the next.</summary>
[Trait(Drives.Trait, Drives.LongDrive)]
public sealed class RouteDriveTests
{
    [Fact]
    public Task The_built_in_driver_finishes_all_ten_routes_in_a_row_from_a_fresh_save_touching_no_rock_never_lost_and_with_three_stars() =>
        Drives.InARow("pickdrop", "levels", "levelss", Enumerable.Range(1, 10).ToArray(), new[] { "--autoplay" },
            more: (run, level) => new[] { "--trace", run.PathOf($"route{level}.jsonl") },
            check: (run, level) =>
            {
                // A rock's contact plays its crunch (`v_sound` on the bus) with a selection tick.
                var trace = run.PathOf($"route{level}.jsonl");
                var rocks = File.ReadLines(trace).Count(l => l.Contains("\"ev\":\"play\"") && l.Contains("/v_sound\""));
                // The guidance never says the bus is lost, and the trace follows it to the terminal.
                // Through every turn it drives the arc the route line shows. It is a good driver: the
                // judge gives it three stars.
                return rocks != 0 ? $"the bus touched {rocks} rocks"
                    : GuidanceTrace.Check(trace, level) ?? CoachArcTrace.Check(trace, level) ?? Drives.ThreeStars(run, Busway.Progress.GameMode.PickDrop, level);
            });
}

/// <summary>The built-in driver parks in every yard with three stars, each yard's save leading to the next.</summary>
[Trait(Drives.Trait, Drives.LongDrive)]
public sealed class YardDriveTests
{
    [Fact]
    public Task The_built_in_driver_parks_on_all_ten_yards_from_a_fresh_save_with_three_stars() =>
        Drives.InARow("parking", "levelss", "levels", Enumerable.Range(1, 10).ToArray(), new[] { "--autoplay" },
            check: (run, level) => Drives.ThreeStars(run, Busway.Progress.GameMode.Parking, level));
}

/// <summary>The keyboard driver (key taps and clicks a person could make) wins every route.</summary>
[Trait(Drives.Trait, Drives.LongDrive)]
public sealed class KeyboardDriveTests
{
    [Fact]
    public Task The_keyboard_driver_finishes_all_ten_routes_in_a_row_from_a_fresh_save() =>
        Drives.InARow("pickdrop", "levels", "levelss", Enumerable.Range(1, 10).ToArray(), new[] { "--autoplay", "keys" });
}
