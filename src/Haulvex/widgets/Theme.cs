/*
 * Fixed palette that the builders in Ui fall back on when a caller passes no colour, as with
 * Panel, Accent and TextColor, so a change here reaches each place that reads the field.
 */
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The garage look: dark panels, one warm accent, light text.</summary>
public static class Theme
{
    public static readonly Color Backdrop = Color.FromBytes(0x14, 0x15, 0x19);
    /// <summary>
    /// Panel and PanelLight pass a fourth byte to FromBytes; the other entries pass three.
    /// </summary>
    public static readonly Color Panel = Color.FromBytes(0x22, 0x25, 0x2B, 0xF0);
    public static readonly Color PanelLight = Color.FromBytes(0x2E, 0x32, 0x3A, 0xF5);
    public static readonly Color Line = Color.FromBytes(0x3C, 0x41, 0x4B);
    public static readonly Color Accent = Color.FromBytes(0xFF, 0x8A, 0x1F);
    public static readonly Color AccentDark = Color.FromBytes(0xB8, 0x5A, 0x0C);
    public static readonly Color TextColor = Color.FromBytes(0xF2, 0xEE, 0xE8);
    public static readonly Color TextDim = Color.FromBytes(0x9A, 0xA0, 0xA8);
    public static readonly Color Coin = Color.FromBytes(0xF7, 0xC2, 0x3B);
    public static readonly Color Gem = Color.FromBytes(0x4F, 0xD8, 0xE8);
    public static readonly Color Good = Color.FromBytes(0x5C, 0xD1, 0x6E);
    public static readonly Color Bad = Color.FromBytes(0xE8, 0x4B, 0x3C);
}
