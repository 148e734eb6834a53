/*
 * Scales each channel on its own, with alpha from the colour or the caller.
 */
namespace Haulvex.Desktop;

/// <summary>Converts the engine's float colours to raylib's bytes.</summary>
internal static class Colors
{
    public static Raylib_cs.Color ToRaylib(Engine.Color c, float alpha) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(alpha));

    public static Raylib_cs.Color ToRaylib(Engine.Color c) => ToRaylib(c, c.A);

    /// <summary>
    /// Clamping before the cast makes out-of-range values saturate: 1.2 gives 306, then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
