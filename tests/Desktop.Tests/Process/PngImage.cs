/*
 * Decodes a PNG file into packed pixels so that tests can inspect a screenshot. Read walks the
 * chunks once, gathers the compressed IDAT data, inflates it, and then turns it into pixels row by
 * row through Unfilter and Paeth. Rows have to be handled from top to bottom, because a row's
 * filter may refer to the decoded bytes of the row above. Anything outside the supported formats
 * ends in an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Desktop.Tests.Process;

/// <summary>Reads an 8-bit RGB or RGBA PNG into pixels: enough to tell a drawn frame from a blank one.</summary>
internal sealed class PngImage
{
    private PngImage(int width, int height, uint[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels as 0xRRGGBB (alpha dropped), row by row from the top.</summary>
    public uint[] Pixels { get; }

    public uint this[int x, int y] => Pixels[y * Width + x];

    public static PngImage Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, channels = 0;
        // The image is one zlib stream that may be split over several IDAT chunks at any byte, so
        // the pieces are joined here before inflating.
        using var idat = new MemoryStream();
        for (int at = 8; at < bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced PNGs are read.");
                // Colour type 2 is RGB and 6 is RGBA; palette and greyscale images are refused.
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"Colour type {data[9]} is not read.") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Besides its data a chunk has 4 bytes each of length, type and checksum, so 100 data
            // bytes advance the position by 112.
            at += 12 + length;
        }

        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // One filter byte precedes each row: a 1280-pixel RGBA row takes 5120 + 1 bytes.
        var raw = new byte[(stride + 1) * height];
        inflate.ReadExactly(raw);
        var pixels = new uint[width * height];
        // Stays all zero for the first row, which is what the filters expect above the image.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(row);
            Unfilter(filter, row, previous, channels);
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = (uint)(row[x * channels] << 16 | row[x * channels + 1] << 8 | row[x * channels + 2]);
            row.CopyTo(previous, 0);
        }
        return new PngImage(width, height, pixels);
    }

    private static void Unfilter(byte filter, byte[] row, byte[] up, int bpp)
    {
        for (int i = 0; i < row.Length; i++)
        {
            // The row is decoded in place from left to right, so this byte is already decoded;
            // left of the first pixel counts as 0.
            int left = i >= bpp ? row[i - bpp] : 0;
            int above = up[i];
            int corner = i >= bpp ? up[i - bpp] : 0;
            int add = filter switch
            {
                0 => 0,
                1 => left,
                2 => above,
                3 => (left + above) / 2,
                4 => Paeth(left, above, corner),
                _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
            };
            // The sum wraps modulo 256, as the filters require: 200 + 100 gives 44.
            row[i] = (byte)(row[i] + add);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
