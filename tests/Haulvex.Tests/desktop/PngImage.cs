/*
 * Turns a PNG file into an array of packed colours in one pass through Read. Read walks the
 * chunks, takes the size and layout from the header, and gathers the compressed data before
 * inflating it whole. Each row is then restored by Unfilter, which needs the finished row above,
 * so rows must be handled from top to bottom. Files of another layout, or without signature or
 * header, raise InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Haulvex.Tests.Desktop;

/// <summary>Decodes the 8-bit RGB and RGBA PNG files the window writes, so a test can look at a screenshot's pixels.</summary>
internal sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngImage(int width, int height, uint[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Pixels as 0xRRGGBB, row 0 at the top; alpha is left out, as a screen shows none.</summary>
    public uint[] Pixels { get; }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException($"{path} is not a PNG file");

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (int at = 8; at + 8 <= data.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                byte depth = body[8], colorType = body[9], interlace = body[12];
                // Only colour types 2 and 6 without interlacing pass, so a pixel is always 3 or 4
                // whole bytes and rows lie in plain order.
                if (depth != 8 || interlace != 0 || colorType is not (2 or 6))
                    throw new InvalidDataException($"Unsupported PNG layout: depth {depth}, colour type {colorType}, interlace {interlace}");
                channels = colorType == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // The image data may be split over several IDAT chunks that form one zlib stream,
                // so the pieces are joined before inflating.
                compressed.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }

            // A chunk is 4 bytes of length, 4 of type, the body and a 4-byte checksum, hence 12
            // more than the body.
            at += 12 + length;
        }

        if (channels == 0)
            throw new InvalidDataException($"{path} has no header");
        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
            z.CopyTo(inflated);
        // GetBuffer hands out the backing array without a copy; it can be longer than the data, so
        // rows are found by stride and not by its length.
        var raw = inflated.GetBuffer();

        int stride = width * channels;
        // Starts as zeros, which is what the filters expect above the first row. The two row
        // buffers then swap after each row.
        var previous = new byte[stride];
        var line = new byte[stride];
        var pixels = new uint[width * height];
        for (int y = 0; y < height; y++)
        {
            // Each row has one filter byte in front: at 1280 RGBA pixels the stride is 5120, so
            // row 2 starts at 10242.
            int row = y * (stride + 1);
            byte filter = raw[row];
            raw.AsSpan(row + 1, stride).CopyTo(line);
            Unfilter(filter, line, previous, channels);
            for (int x = 0; x < width; x++)
            {
                int i = x * channels;
                pixels[y * width + x] = (uint)(line[i] << 16 | line[i + 1] << 8 | line[i + 2]);
            }

            (previous, line) = (line, previous);
        }

        return new PngImage(width, height, pixels);
    }

    private static void Unfilter(byte filter, byte[] line, byte[] previous, int bpp)
    {
        for (int i = 0; i < line.Length; i++)
        {
            // The row is restored in place, so this reads a byte already restored one pixel back,
            // not its filtered value.
            int left = i >= bpp ? line[i - bpp] : 0;
            int up = previous[i];
            int upLeft = i >= bpp ? previous[i - bpp] : 0;
            int predicted = filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                4 => Paeth(left, up, upLeft),
                _ => throw new InvalidDataException($"Unknown PNG filter {filter}"),
            };
            // The cast keeps the low 8 bits, as the filters count modulo 256: 200 + 100 gives 44.
            line[i] = (byte)(line[i] + predicted);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and
        // 12 the estimate is 18, the distances are 8, 2 and 6, and 20 is chosen.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
