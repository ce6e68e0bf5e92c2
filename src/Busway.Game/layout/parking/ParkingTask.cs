using Busway.Platform.Core;

namespace Busway.Layout.Parking;

/// <summary>The parking task as the cockpit states it, naming what the yard really has to avoid.</summary>
public static class ParkingTask
{
    /// <summary>Each kind of obstacle as a yard names its objects ("wall_12"), and the word for it, in the order the text lists them.</summary>
    private static readonly (string Name, string Words)[] Kinds =
    {
        ("wall", "walls"),
        ("pillar", "pillars"),
        ("kerb", "kerbs"),
        ("barrier", "barriers"),
        ("parked_bus", "buses"),
        ("parked_car", "cars"),
        ("cone", "cones"),
    };

    /// <summary>"Park in the marked bay without touching the walls, cars or cones": the kinds among <paramref name="obstacles"/>, or a plain task when there are none.</summary>
    public static string Text(IReadOnlyList<GameObject> obstacles)
    {
        var words = new List<string>();
        foreach (var (name, word) in Kinds)
        {
            if (obstacles.Any(o => KindOf(o) == name))
            {
                words.Add(word);
            }
        }
        return words.Count switch
        {
            0 => "Park in the marked bay",
            1 => $"Park in the marked bay without touching the {words[0]}",
            _ => $"Park in the marked bay without touching the {string.Join(", ", words.Take(words.Count - 1))} or {words[^1]}",
        };
    }

    /// <summary>An obstacle's kind: its name without the yard's running number.</summary>
    public static string KindOf(GameObject obstacle)
    {
        var cut = obstacle.Name.LastIndexOf('_');
        return cut > 0 && int.TryParse(obstacle.Name.AsSpan(cut + 1), out _) ? obstacle.Name[..cut] : obstacle.Name;
    }
}
