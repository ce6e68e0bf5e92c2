namespace Busway.Drive.Judge;

/// <summary>
/// What the judge has noted of one drive so far: a count per <see cref="Fault"/>, the turns and
/// stops met, and for a parking yard where the bus came to stand in its bay. Made once per drive
/// and only counted into afterwards, so noting a fault allocates nothing.
/// </summary>
public sealed class DriveTally
{
    private static readonly int FaultCount = Enum.GetValues<Fault>().Length;

    private readonly int[] _counts = new int[FaultCount];

    /// <summary>How many times <paramref name="fault"/> was noted.</summary>
    public int Count(Fault fault) => _counts[(int)fault];

    public void Add(Fault fault) => _counts[(int)fault]++;

    /// <summary>Turns whose junction the bus reached (each is judged for its indicator).</summary>
    public int Turns { get; set; }

    /// <summary>Stops the bus made.</summary>
    public int Stops { get; private set; }

    /// <summary>The points the stops cost, each by its door's distance from the kerb.</summary>
    public int StopPoints { get; private set; }

    /// <summary>The furthest a stop's door stood from the kerb, metres.</summary>
    public float WorstStopMetres { get; private set; }

    /// <summary>Notes a stop whose door stood <paramref name="metres"/> from the kerb; true when it counts as off the kerb.</summary>
    public bool AddStop(float metres)
    {
        Stops++;
        WorstStopMetres = MathF.Max(WorstStopMetres, metres);
        var points = JudgeRules.StopPoints(metres);
        StopPoints += points;
        if (points > 0)
        {
            Add(Fault.StopOffKerb);
            return true;
        }
        return false;
    }

    /// <summary>A parking yard's bus stands in its bay.</summary>
    public bool Parked { get; private set; }

    /// <summary>How far the parked bus stands off square with its bay, degrees (0 to 90).</summary>
    public float AngleDegrees { get; private set; }

    /// <summary>How far the parked bus's middle stands off the bay's middle line, and forward or back of the bay's middle, metres.</summary>
    public float AcrossMetres { get; private set; }

    public float AlongMetres { get; private set; }

    public void SetParked(float angleDegrees, float acrossMetres, float alongMetres)
    {
        Parked = true;
        AngleDegrees = angleDegrees;
        AcrossMetres = acrossMetres;
        AlongMetres = alongMetres;
    }
}
