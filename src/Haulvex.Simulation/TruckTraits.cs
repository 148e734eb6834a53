namespace Haulvex.Simulation;

/// <summary>One gear: the road speeds its engine-speed range spans and its pulling power.</summary>
public readonly record struct GearTraits(int Index, float MinSpeed, float TopSpeed, float RPMPower)
{
    public float GetModifiedTopSpeed(int upgrades) => TopSpeed + upgrades / 3f;

    /// <summary>The lower the gear below <paramref name="gearCount"/>, the harder it pulls; upgrades shrink the divisor.</summary>
    public float SpeedPower(int gearCount, int upgrades) => MathF.Sqrt(gearCount + 1 - Index) * RPMPower / (2200 - 10 * upgrades);

    /// <summary>Engine speed at a road speed, unclamped: 1500 at <see cref="MinSpeed"/>, MaxRPM + 1500 at the upgraded top speed.</summary>
    public float GetRPMAtSpeed(float speed, float maxRPM, int upgrades) =>
        (speed - MinSpeed) / (TopSpeed + upgrades / 3f - MinSpeed) * maxRPM + 1500f;

    /// <summary>Road speed at an engine speed; not the inverse of <see cref="GetRPMAtSpeed"/> (no 1500 offset), as the dyno was tuned with it.</summary>
    public float GetSpeedAtRPM(float rpm, float maxRPM, int upgrades) =>
        MinSpeed + rpm / maxRPM * (TopSpeed + upgrades / 3f - MinSpeed);
}

/// <summary>The catalogue figures of one truck the model uses, with the gears in use.</summary>
public sealed class TruckTraits
{
    /// <summary>The table every truck starts from; a truck uses its first <c>GearCount</c> gears.</summary>
    public static readonly IReadOnlyList<GearTraits> GearTable =
    [
        new(1, 0f, 80f, 1800f),
        new(2, 20f, 90f, 1500f),
        new(3, 30f, 120f, 1200f),
        new(4, 40f, 160f, 1000f),
        new(5, 50f, 220f, 900f),
        new(6, 70f, 250f, 700f),
    ];

    private readonly GearTraits[] gears;
    private readonly GearTraits[] stockGears;
    private readonly TruckTraits? stock;

    /// <summary>A truck from its catalogue figures; its gears are the table's, shaped by its top speed, acceleration and mass.</summary>
    /// <param name="pullBudget">The stock sled-pull budget; not a number when the catalogue gives none (see <see cref="PullBudget"/>).</param>
    public TruckTraits(string id, float maxRPM, int gearCount, float topSpeed, float acceleration, float mass, float startOffset, float pullBudget = float.NaN)
    {
        Id = id;
        MaxRPM = maxRPM;
        TopSpeed = topSpeed;
        Acceleration = acceleration;
        Mass = mass;
        StartOffset = startOffset;
        PullBudget = PullBudgetOf(topSpeed, pullBudget);
        int count = Math.Clamp(gearCount, 0, GearTable.Count);
        gears = new GearTraits[count];
        // A faster truck's gears reach higher, a heavier one's too but they pull less; a truck over 2300 kg gains, one under loses.
        float t = topSpeed - 210f;
        float a = acceleration - 2500f;
        float m = mass - 2300f;
        float s = m > 0 ? 1f : -1f;
        for (int i = 0; i < count; i++)
        {
            var gear = GearTable[i];
            float top = t / 5f + s * SimMath.Pow(MathF.Abs(m), 0.25f) + gear.TopSpeed;
            float power = a - m + gear.RPMPower;
            gears[i] = gear with { TopSpeed = MathF.Max(60f, top), RPMPower = MathF.Max(800f, power) };
        }

        if (count > 0)
        {
            var first = gears[0];
            MinSpeed = first.MinSpeed + 1500f / maxRPM * (first.TopSpeed - first.MinSpeed);
        }

        stockGears = gears;
        ShiftRpm = TruckTune.StockShiftRpm(this);
    }

    // A tuned copy: the gears scaled by the tune, everything else the catalogue's, the lowest road speed included, so a
    // tuned truck placed as the catalogue one steps the same.
    private TruckTraits(TruckTraits stock, TruckTune tune)
    {
        this.stock = stock;
        Id = stock.Id;
        MaxRPM = stock.MaxRPM;
        TopSpeed = stock.TopSpeed;
        Acceleration = stock.Acceleration;
        Mass = stock.Mass;
        StartOffset = stock.StartOffset;
        PullBudget = stock.PullBudget;
        MinSpeed = stock.MinSpeed;
        stockGears = stock.stockGears;
        Tune = tune;
        var ratios = TruckTune.StockRatios(stock);
        gears = new GearTraits[stockGears.Length];
        for (int i = 0; i < gears.Length; i++)
        {
            var gear = stockGears[i];
            float k = tune.Factor(i, ratios);
            gears[i] = gear with { MinSpeed = gear.MinSpeed / k, TopSpeed = gear.TopSpeed / k, RPMPower = gear.RPMPower * k };
        }

        ShiftRpm = tune.ShiftRpm;
        LaunchRpm = tune.LaunchRpm;
    }

    /// <summary>The most gears a truck can use: the table's.</summary>
    public const int MostGears = 6;

    /// <summary>The catalogue truck a tuned one was made from; itself for a catalogue truck.</summary>
    public TruckTraits Stock => stock ?? this;

    /// <summary>The tune this truck runs, or null for the catalogue's gearing.</summary>
    public TruckTune? Tune { get; }

    /// <summary>The engine speed at which the automatic shifts up.</summary>
    public float ShiftRpm { get; }

    /// <summary>The engine speed the revs are held at before the start in Manual; 0 when nothing holds them.</summary>
    public float LaunchRpm { get; }

    /// <summary>The catalogue's gears, whatever the tune.</summary>
    public ReadOnlySpan<GearTraits> StockGears => stockGears;

    /// <summary>This catalogue truck with <paramref name="tune"/>'s gearing; the catalogue truck for no tune.</summary>
    /// <exception cref="ArgumentException">The tune does not fit this truck (<see cref="TruckTune.Problem"/>).</exception>
    public TruckTraits Tuned(TruckTune? tune)
    {
        if (tune == null)
            return Stock;
        if (tune.Problem(Stock) is { } problem)
            throw new ArgumentException($"the tune does not fit {Id}: {problem}", nameof(tune));
        return new TruckTraits(Stock, tune);
    }

    public string Id { get; }

    public float MaxRPM { get; }

    public float TopSpeed { get; }

    public float Acceleration { get; }

    public float Mass { get; }

    /// <summary>From the truck's origin to where it is measured along the strip.</summary>
    public float StartOffset { get; }

    /// <summary>The sled-pull budget of the truck without upgrades; a catalogue entry without one pulls on its top speed ÷ 4.4.</summary>
    public float PullBudget { get; }

    /// <summary>The stock pull budget of a catalogue entry: its own, or for one without (not a number) its top speed ÷ 4.4.</summary>
    public static float PullBudgetOf(float topSpeed, float pullBudget) => float.IsNaN(pullBudget) ? topSpeed / 4.4f : pullBudget;

    public ReadOnlySpan<GearTraits> Gears => gears;

    public int GearCount => gears.Length;

    public float RedLine => MaxRPM - 500f;

    public float Limiter => (MaxRPM + (MaxRPM - 500f)) * 0.5f;

    /// <summary>The lowest road speed: the speed at 1500 rpm in first gear without upgrades.</summary>
    public float MinSpeed { get; }

    /// <summary>The parts in the profile's order: intake, engine, exhaust, turbo, tyres, ignition.</summary>
    public const int PartCount = 6;

    /// <summary>The turbo's place among the parts.</summary>
    public const int TurboPart = 3;

    /// <summary>The highest level of a part; every part starts at 1.</summary>
    public const int MaxPartLevel = 7;

    /// <summary>The upgrade count of a truck with every part at <see cref="MaxPartLevel"/>.</summary>
    public static readonly int MostUpgrades = Upgrades([MaxPartLevel, MaxPartLevel, MaxPartLevel, MaxPartLevel, MaxPartLevel, MaxPartLevel]);

    /// <summary>The upgrade count of a truck's parts: every level above the first counts 3, the turbo's 4.</summary>
    public static int Upgrades(ReadOnlySpan<int> levels)
    {
        int total = 0;
        for (int i = 0; i < levels.Length; i++)
            total += (levels[i] - 1) * (i == TurboPart ? 4 : 3);
        return total;
    }
}
