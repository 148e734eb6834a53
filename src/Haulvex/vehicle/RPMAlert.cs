using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The shift light on the race screen: four stages lit by the player truck's engine speed around its red line.</summary>
public sealed class RPMAlert : Component
{
    /// <summary>The picture of each stage.</summary>
    public Sprite?[] points = new Sprite?[4];

    public Image? pointImage;

    /// <summary>Each stage's engine-speed window (exclusive ends), measured from the red line − 2500.</summary>
    public Vector2[] limits = [new(500f, 1500f), new(1500f, 2250f), new(2250f, 2750f), new(2750f, 5000f)];

    protected internal override void Update()
    {
        var car = Manager.Instance?.Cars[1];
        if (car?.CData == null || pointImage == null)
            return;
        float start = car.CData.RedLine - 2500f;
        for (int i = 0; i < limits.Length; i++)
        {
            if (start + limits[i].X < car.rpm && car.rpm < start + limits[i].Y)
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
