using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Draws the turning prize wheel: the interface does not draw turns, so each frame the slices' fill starts and the labels' places follow the wheel's angle.</summary>
/// <remarks>Angles are in degrees clockwise from the top, as radial fills start; the wheel's own turn about z is anticlockwise.</remarks>
public sealed class PrizeWheelFace : Component
{
    /// <summary>The radially filled slices and dividers, each with the angle it starts at on a wheel that has not turned.</summary>
    public Image[] Slices = [];
    public float[] SliceStarts = [];

    /// <summary>The labels, each with the angle of its middle and its distance from the centre.</summary>
    public RectTransform[] Labels = [];
    public float[] LabelAngles = [];
    public float LabelRadius;

    protected internal override void LateUpdate()
    {
        float turned = Transform.LocalEulerAngles.Z;
        for (int i = 0; i < Slices.Length; i++)
            Slices[i].FillOrigin = SliceStarts[i] - turned;
        for (int i = 0; i < Labels.Length; i++)
        {
            float a = (LabelAngles[i] - turned) * MathUtil.Deg2Rad;
            Labels[i].AnchoredPosition = new Vector2(MathF.Sin(a), MathF.Cos(a)) * LabelRadius;
        }
    }
}
