using System.Globalization;
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The gear plot: road speed in each gear against engine speed, over the power curve, with the path the automatic takes through the shifts and the predicted trap speed.</summary>
/// <remarks>
/// Across, engine speed from idle to the maximum; up, road speed from 0 to a little over the fastest gear's. The sawtooth is
/// the pass: up each gear to the shift engine speed, then across at the same road speed to where the next gear takes it.
/// A shift that lands right of the power peak (the red line) runs the engine where it pulls a third as hard.
/// </remarks>
public sealed class GearPlot : Component
{
    /// <summary>Each gear's line from idle to the maximum engine speed.</summary>
    public Polyline?[] Gears = [];

    /// <summary>The pass through the gears.</summary>
    public Polyline? Path;

    /// <summary>The power at the wheels in the dyno gear, scaled to the plot's height.</summary>
    public Polyline? Power;

    public Polyline? PeakMarker;
    public Polyline? ShiftMarker;
    public Polyline? TrapLine;

    /// <summary>The top of the speed axis and the engine speeds of its ends, for the axis labels.</summary>
    public Text? SpeedTop;

    public Text? RpmLow;
    public Text? RpmHigh;
    public Text? Legend;

    private const float Idle = 1500f;

    /// <summary>Road speed in mph of one of the model's speed units.</summary>
    public const float MphPerSpeed = 0.2f * Prediction.MetresPerUnit * 2.236936f;

    /// <summary>Draws <paramref name="truck"/> (tuned or not) at <paramref name="upgrades"/> with the predicted trap speed.</summary>
    public void Show(TruckTraits truck, int upgrades, double trapMph)
    {
        var gears = truck.Gears;
        if (gears.Length == 0)
            return;
        float maxRpm = truck.MaxRPM;
        float topSpeed = 0f;
        foreach (var gear in gears)
            topSpeed = MathF.Max(topSpeed, gear.GetSpeedAtRPM(maxRpm - Idle, maxRpm, upgrades));
        float speedTop = MathF.Ceiling(topSpeed * MphPerSpeed * 1.1f / 20f) * 20f / MphPerSpeed;
        Vector2 At(float rpm, float speed) => new(Math.Clamp((rpm - Idle) / (maxRpm - Idle), 0f, 1f), Math.Clamp(speed / speedTop, 0f, 1f));
        float SpeedAt(GearTraits gear, float rpm) => gear.GetSpeedAtRPM(rpm - Idle, maxRpm, upgrades);

        for (int i = 0; i < Gears.Length; i++)
        {
            if (Gears[i] is not { } line)
                continue;
            line.SceneObject.SetActive(i < gears.Length);
            line.Points.Clear();
            if (i < gears.Length)
                line.Points.AddRange([At(Idle, SpeedAt(gears[i], Idle)), At(maxRpm, SpeedAt(gears[i], maxRpm))]);
        }

        if (Path != null)
        {
            Path.Points.Clear();
            float speed = TruckSimulation.LaunchSpeed;
            for (int i = 0; i < gears.Length; i++)
            {
                float rpm = gears[i].GetRPMAtSpeed(speed, maxRpm, upgrades);
                Path.Points.Add(At(rpm, speed));
                bool last = i == gears.Length - 1;
                float until = last ? maxRpm : MathF.Min(truck.ShiftRpm, maxRpm);
                speed = SpeedAt(gears[i], until);
                Path.Points.Add(At(until, speed));
            }
        }

        if (Power != null && gears.Length > Prediction.DynoGear)
        {
            Power.Points.Clear();
            var dyno = gears[Prediction.DynoGear];
            float peak = Prediction.PeakPower(truck, upgrades);
            for (float rpm = Idle; rpm <= maxRpm; rpm += 100f)
            {
                // The model's pull in the dyno gear: a third as strong from the red line on.
                float pull = rpm * dyno.SpeedPower(truck.GearCount, upgrades) / (rpm < truck.RedLine ? 800f : 2400f) - TruckSimulation.Friction;
                float power = MathF.Max(0f, pull) * SpeedAt(dyno, rpm);
                float atPeak = (truck.RedLine * dyno.SpeedPower(truck.GearCount, upgrades) / 800f - TruckSimulation.Friction) * SpeedAt(dyno, truck.RedLine);
                Power.Points.Add(new Vector2((rpm - Idle) / (maxRpm - Idle), atPeak > 0 ? 0.9f * power / atPeak : 0f));
            }

            if (Legend != null)
                Legend.text = "POWER " + TruckFigures.Power(peak) + " AT " + truck.RedLine.ToString("0", CultureInfo.InvariantCulture) + " RPM";
        }

        Vertical(PeakMarker, (truck.RedLine - Idle) / (maxRpm - Idle));
        Vertical(ShiftMarker, (truck.ShiftRpm - Idle) / (maxRpm - Idle));
        if (TrapLine != null)
        {
            float y = trapMph > 0 ? Math.Clamp((float)trapMph / (speedTop * MphPerSpeed), 0f, 1f) : 0f;
            TrapLine.Points.Clear();
            TrapLine.Points.AddRange([new Vector2(0f, y), new Vector2(1f, y)]);
        }

        if (SpeedTop != null)
            SpeedTop.text = (speedTop * MphPerSpeed).ToString("0", CultureInfo.InvariantCulture) + " mph";
        if (RpmLow != null)
            RpmLow.text = Idle.ToString("0", CultureInfo.InvariantCulture);
        if (RpmHigh != null)
            RpmHigh.text = maxRpm.ToString("0", CultureInfo.InvariantCulture) + " rpm";
    }

    private static void Vertical(Polyline? line, float x)
    {
        if (line == null)
            return;
        x = Math.Clamp(x, 0f, 1f);
        line.Points.Clear();
        line.Points.AddRange([new Vector2(x, 0f), new Vector2(x, 1f)]);
    }
}
