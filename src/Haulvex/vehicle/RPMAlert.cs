using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The shift light on the race screen: four stages lit by the player truck's engine speed around its red line.</summary>
/// <remarks>
/// While the player shifts by hand the stages follow the grades instead: the third, every lamp lit, is the best window to shift in.
/// In the top gear it stays dark.
/// </remarks>
public sealed class RPMAlert : Component, IRaceView
{
    private const float Base = 2500f;

    /// <summary>The stages in Manual, measured like <see cref="limits"/>: coming up to the good range, good, the best window, past it.</summary>
    public static readonly Vector2[] ManualLimits =
    [
        new(Base - 1500f, Base - ManualGearbox.EarlyBelow),
        new(Base - ManualGearbox.EarlyBelow, Base - ManualGearbox.PerfectBelow),
        new(Base - ManualGearbox.PerfectBelow, Base + ManualGearbox.PerfectAbove),
        new(Base + ManualGearbox.PerfectAbove, 5000f),
    ];

    /// <summary>The picture of each stage.</summary>
    public Sprite?[] points = new Sprite?[4];

    public Image? pointImage;

    /// <summary>Each stage's engine-speed window (exclusive ends), measured from the red line − 2500.</summary>
    public Vector2[] limits = [new(500f, 1500f), new(1500f, 2250f), new(2250f, 2750f), new(2750f, 5000f)];

    private RaceSession? race;

    /// <summary>The race starting: the light reads its player's truck.</summary>
    public void Begin(RaceSession session) => race = session;

    protected internal override void Update()
    {
        var car = race?.Cars[1];
        if (car?.CData == null || pointImage == null)
            return;
        // In the top gear there is nothing to shift to, so nothing to call for.
        if (car.InTopGear)
        {
            if (pointImage.Enabled)
                pointImage.Enabled = false;
            return;
        }

        float start = car.CData.RedLine - Base;
        var stages = car.Gearbox is { Active: true } ? ManualLimits : limits;
        for (int i = 0; i < stages.Length; i++)
        {
            if (start + stages[i].X < car.rpm && car.rpm < start + stages[i].Y)
            {
                if (!pointImage.Enabled)
                    pointImage.Enabled = true;
                if (i < points.Length)
                    pointImage.Sprite = points[i];
                return;
            }
        }

        pointImage.Enabled = false;
    }
}
