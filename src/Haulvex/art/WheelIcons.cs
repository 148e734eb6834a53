using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The wheel shop's pictures: each wheel's own model seen face on, rim, spokes, hub and tread as the truck wears them, on a card.</summary>
public static class WheelIcons
{
    public const int Size = 128;

    private static readonly Color CardTop = Color.FromBytes(0x3A, 0x3F, 0x48);
    private static readonly Color CardBottom = Color.FromBytes(0x24, 0x27, 0x2D);

    /// <summary>Draws the picture of wheel <paramref name="id"/> from its model template.</summary>
    public static Sprite Draw(string id)
    {
        var model = Assets.Load<SceneObject>("Tires/" + id) ?? WheelModels.BuildTemplate(id);
        // The axle is the wheel's x axis: look along it at the outer face, turned a touch so the tread shows at one edge.
        var view = Matrix4x4.CreateRotationY(-78 * MathUtil.Deg2Rad) * Matrix4x4.CreateRotationX(-8 * MathUtil.Deg2Rad);
        var wheel = TruckIcons.Render(model, view, Size, Size, new Vector4(10, 10, 10, 10));
        var pixels = Card().Pixels;
        for (int k = 0; k < pixels.Length; k++)
            pixels[k] = TruckIcons.Over(wheel[k], pixels[k]);
        return new Sprite("WheelIcons/" + id, Size, Size, pixels);
    }

    /// <summary>The card alone, with a faint light in the middle so that dark rims stand out; shown until a wheel is drawn on it.</summary>
    public static Sprite Card()
    {
        var pixels = new Color[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                var d = (new Vector2(x + 0.5f, y + 0.5f) - new Vector2(Size / 2f)) / (Size * 0.5f);
                var glow = Color.White.WithAlpha(0.16f * MathUtil.Clamp01(1 - d.Length()));
                pixels[y * Size + x] = TruckIcons.Over(glow, TruckIcons.Card(x, y, Size, Size, 18, Color.Lerp(CardTop, CardBottom, y / (float)Size)));
            }
        }

        return new Sprite("WheelIcons/card", Size, Size, pixels);
    }
}
