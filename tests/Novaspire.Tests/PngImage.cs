/*
 * Decodes a PNG file into packed RGB bytes so that a test can look at single pixels. Read walks
 * the chunks, joins the compressed image data, inflates it, undoes each row's filter (with Paeth
 * for filter 4) and drops the alpha bytes if there are any. Only Read calls the private
 * constructor, so At works on a fully decoded picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Novaspire.Tests;

/// <summary>A small PNG reader for 8-bit RGB and RGBA pictures (what the program's screenshots are).</summary>
internal sealed class PngImage
{
    public int width { get; }
    public int height { get; }
    /// <summary>RGB bytes, row by row from the top.</summary>
    public byte[] rgb { get; }

    private PngImage(int w, int h, byte[] rgb)
    {
        width = w;
        height = h;
        this.rgb = rgb;
    }

    public static PngImage Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> sig = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!bytes.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG file");
        // colorType and bitDepth start at values the format check below rejects, so a file without
        // a header chunk ends there.
        int pos = 8, w = 0, h = 0, colorType = -1, bitDepth = 0, interlace = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                bitDepth = data[8];
                colorType = data[9];
                interlace = data[12];
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // A chunk is 4 bytes of length, 4 of type, the data and 4 of checksum, hence 12
            // besides the data.
            pos += 12 + len;
        }
        if (bitDepth != 8 || (colorType != 2 && colorType != 6) || interlace != 0)
            throw new InvalidDataException($"unsupported PNG (depth {bitDepth}, colour type {colorType}, interlace {interlace})");
        int bpp = colorType == 6 ? 4 : 3;
        int stride = w * bpp;
        // The IDAT chunks together form one zlib stream; writing them left the position at the
        // end, so rewind before inflating.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row has one filter byte in front: an RGB row of 2 pixels takes 1 + 6 = 7 bytes.
        var raw = new byte[(stride + 1) * h];
        z.ReadExactly(raw);

        var pixels = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var cur = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // The bytes to the left, above and above left, as already decoded; outside the
                // picture they count as 0. This is why rows go top down and bytes left to right.
                int a = i >= bpp ? cur[i - bpp] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = i >= bpp && y > 0 ? prev[i - bpp] : 0;
                int pred = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad filter {filter}"),
                };
                // The cast keeps the low eight bits, as PNG filters need: 200 + 100 = 300 becomes
                // 44.
                cur[i] = (byte)(src[i] + pred);
            }
        }
        if (bpp == 3) return new PngImage(w, h, pixels);
        var rgb = new byte[w * h * 3];
        for (int i = 0, j = 0; i < pixels.Length; i += 4, j += 3)
        {
            rgb[j] = pixels[i];
            rgb[j + 1] = pixels[i + 1];
            rgb[j + 2] = pixels[i + 2];
        }
        return new PngImage(w, h, rgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, an order the format fixes. With a = 10, b = 16, c = 14, p is 12
        // and the distances are 2, 4, 2, so a wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public (byte r, byte g, byte b) At(int x, int y)
    {
        int i = (y * width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }
}
