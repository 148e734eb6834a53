using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The result screen's time slip tab: the slip of the race just run, and both trucks' speed and engine speed against time.</summary>
/// <remarks>Gear changes are marked with thin lines and the nitro's burn is shaded, each in its truck's colour; a shift by hand is marked in its grade's colour.</remarks>
public sealed class TimeSlipView : Component
{
    private static readonly float[] TimeSteps = [1, 2, 5, 10, 20];
    private static readonly float[] SpeedSteps = [10, 20, 25, 50, 100];
    private static readonly float[] RpmSteps = [1000, 2000, 2500, 5000];

    public TimeSlipCard? Card;
    public GraphWidget? Graph;
    public Color PlayerColor = Color.White;
    public Color OpponentColor = Color.Gray;

    // Filled for each line in turn; made once, as large as a lane's recording.
    private readonly Vector2[] points = new Vector2[LaneRecording.Capacity];

    /// <summary>Shows <paramref name="slip"/> and plots <paramref name="run"/>, the recording it came from.</summary>
    public void Show(TimeSlip slip, RaceRecording run)
    {
        Card?.Show(slip);
        if (Graph != null)
            Plot(Graph, run);
    }

    /// <summary>The smallest step of <paramref name="steps"/> that covers <paramref name="max"/> in <paramref name="divisions"/> steps, else the largest.</summary>
    internal static float NiceStep(float max, int divisions, float[] steps)
    {
        foreach (var step in steps)
        {
            if (step * divisions >= max)
                return step;
        }

        return steps[^1];
    }

    private void Plot(GraphWidget graph, RaceRecording run)
    {
        double end = 0;
        float topMph = 0, topRpm = 0;
        foreach (var lane in run.Lanes)
        {
            if (!lane.Raced || lane.Count == 0)
                continue;
            end = Math.Max(end, lane.Samples[^1].Time);
            foreach (var s in lane.Samples)
            {
                topMph = MathF.Max(topMph, (float)TimeSlip.Mph(lane, s.Speed));
                topRpm = MathF.Max(topRpm, s.Rpm);
            }
        }

        float timeStep = NiceStep((float)end, 10, TimeSteps);
        float speedStep = NiceStep(topMph, 5, SpeedSteps);
        float rpmStep = NiceStep(topRpm, 5, RpmSteps);
        graph.SetAxes(
            new GraphWidget.Axis("TIME (s)", 0, MathF.Max(timeStep, MathF.Ceiling((float)end / timeStep) * timeStep), timeStep),
            new GraphWidget.Axis("SPEED (MPH)", 0, speedStep * 5, speedStep),
            new GraphWidget.Axis("ENGINE (RPM)", 0, rpmStep * 5, rpmStep));
        graph.Clear();

        // Opponent first, so the player's lines are drawn over theirs.
        Lane(graph, run.Opponent, OpponentColor);
        Lane(graph, run.Player, PlayerColor);
    }

    private void Lane(GraphWidget graph, LaneRecording lane, Color color)
    {
        if (!lane.Raced || lane.Count < 2)
            return;
        var samples = lane.Samples;
        double last = samples[^1].Time;
        if (lane.NitroStart >= 0)
            graph.Band((float)lane.NitroStart, (float)(lane.NitroEnd >= 0 ? lane.NitroEnd : last), color.WithAlpha(0.16f));
        var grades = lane.GearGrades;
        var shifts = lane.GearChanges;
        for (int i = 0; i < shifts.Length; i++)
        {
            bool graded = grades[i] != ShiftGrade.Auto;
            graph.Marker((float)shifts[i], graded ? ShiftHud.Tint(grades[i]) : color.WithAlpha(0.45f), graded ? 4 : 2);
        }

        for (int i = 0; i < samples.Length; i++)
            points[i] = new Vector2((float)samples[i].Time, samples[i].Rpm);
        graph.Line(points.AsSpan(0, samples.Length), color.WithAlpha(0.5f), 2, onRight: true);
        for (int i = 0; i < samples.Length; i++)
            points[i] = new Vector2((float)samples[i].Time, (float)TimeSlip.Mph(lane, samples[i].Speed));
        graph.Line(points.AsSpan(0, samples.Length), color, 3.5f);
    }
}
