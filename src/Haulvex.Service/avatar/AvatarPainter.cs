using System.Security.Cryptography;
using System.Text;

namespace Haulvex.Service;

/// <summary>Draws a 32 x 32 picture for a name: a mirrored block pattern in colours taken from the name's hash.</summary>
/// <remarks>The game cuts the 32 x 32 region at the picture's origin for the name plate, so that is the whole picture.</remarks>
public static class AvatarPainter
{
    /// <summary>Width and height of the picture in pixels.</summary>
    public const int Size = 32;

    private const int Cell = 4;
    private const int Cells = Size / Cell;

    // One cell of margin all round leaves a 6 x 6 pattern, mirrored about the middle like a face.
    private const int Pattern = Cells - 2;

    /// <summary>The PNG bytes of the picture for <paramref name="name"/>.</summary>
    public static byte[] Paint(string name)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(name));
        var hue = ((hash[0] << 8) | hash[1]) % 360;
        var fore = FromHsv(hue, 0.65, 0.95);
        var back = FromHsv((hue + 180) % 360, 0.35, 0.22);

        var pixels = new byte[Size * Size * 3];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var colour = IsSet(hash, (x / Cell) - 1, (y / Cell) - 1) ? fore : back;
                var at = ((y * Size) + x) * 3;
                pixels[at] = colour.R;
                pixels[at + 1] = colour.G;
                pixels[at + 2] = colour.B;
            }
        }

        return PngWriter.Encode(Size, Size, pixels);
    }

    private static bool IsSet(byte[] hash, int column, int row)
    {
        if (column is < 0 or >= Pattern || row is < 0 or >= Pattern)
        {
            return false;
        }

        var mirrored = column < Pattern / 2 ? column : Pattern - 1 - column;
        var bit = (row * (Pattern / 2)) + mirrored;

        // Bits from byte 2 on, so the colour bytes do not also decide the pattern.
        return (hash[2 + (bit / 8)] & (1 << (bit % 8))) != 0;
    }

    private static (byte R, byte G, byte B) FromHsv(int hue, double saturation, double value)
    {
        var chroma = value * saturation;
        var x = chroma * (1 - Math.Abs((hue / 60.0 % 2) - 1));
        var m = value - chroma;
        var (r, g, b) = (hue / 60) switch
        {
            0 => (chroma, x, 0.0),
            1 => (x, chroma, 0.0),
            2 => (0.0, chroma, x),
            3 => (0.0, x, chroma),
            4 => (x, 0.0, chroma),
            _ => (chroma, 0.0, x),
        };
        return (ToByte(r + m), ToByte(g + m), ToByte(b + m));
    }

    private static byte ToByte(double channel) => (byte)Math.Round(channel * 255);
}
