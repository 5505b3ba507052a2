/*
 * Turns a PNG into RGBA bytes so that tests can look at single pixels. Read walks the chunks,
 * joins the image data, inflates it, undoes each row's filter and finally widens every pixel to
 * four channels. Input it cannot handle, such as a palette image or a truncated chunk, ends in
 * InvalidDataException. Chunk checksums are stepped over, not compared.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Haulwell.Desktop.Tests;

/// <summary>A minimal PNG decoder (8-bit grey, RGB, grey+alpha and RGBA, not interlaced), enough to check screenshots.</summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, row-major from the top.</summary>
    public byte[] Rgba { get; }

    PngImage(int w, int h, byte[] rgba) { Width = w; Height = h; Rgba = rgba; }

    /// <summary>
    /// Red lands in the lowest byte and alpha in the highest, so opaque red reads as 0xFF0000FF.
    /// Keep x below Width: an x equal to Width indexes the first pixel of the next row.
    /// </summary>
    public uint Pixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (uint)(Rgba[i] | Rgba[i + 1] << 8 | Rgba[i + 2] << 16 | Rgba[i + 3] << 24);
    }

    public static PngImage Read(string path) => Read(File.ReadAllBytes(path));

    public static PngImage Read(byte[] file)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colorType = -1, channels = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        var sawEnd = false;
        while (pos + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            // A chunk is 12 bytes plus its data: 4 for the length, 4 for the type and 4 for the
            // checksum. A length above int.MaxValue reads as negative and is refused here too.
            if (length < 0 || pos + 12 + length > file.Length) throw new InvalidDataException($"chunk {type} runs past the end");
            var data = file.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var depth = data[8];
                    colorType = data[9];
                    if (depth != 8) throw new InvalidDataException($"bit depth {depth} is not supported");
                    if (data[12] != 0) throw new InvalidDataException("interlaced PNGs are not supported");
                    // With 8-bit samples, channels is also the number of bytes per pixel, which
                    // the row filters use as the distance to the left neighbour.
                    channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType} is not supported") };
                    break;
                case "IDAT":
                    // One zlib stream may be cut at any byte across several IDAT chunks, so they
                    // are joined before inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
            pos += 12 + length;
            if (sawEnd) break;
        }
        // Both sizes are still zero when no IHDR chunk was seen.
        if (width <= 0 || height <= 0) throw new InvalidDataException("no image header");
        if (!sawEnd) throw new InvalidDataException("no end chunk");

        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row is preceded by one filter byte: an RGB image 2 wide and 3 high inflates to (6 +
        // 1) * 3 = 21 bytes.
        var raw = new byte[(stride + 1) * height];
        var read = 0;
        // A single Read may return less than was asked for, so it repeats until the buffer is
        // full.
        while (read < raw.Length)
        {
            var n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("image data is short");
            read += n;
        }

        var pixels = new byte[stride * height];
        // Rows go top to bottom because a filter refers to the finished bytes of the row above.
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = pixels.AsSpan(y * stride, stride);
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : default;
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above-left neighbours, already unfiltered; those outside the
                // image count as zero.
                int a = i >= channels ? dst[i - channels] : 0;
                int b = y > 0 ? up[i] : 0;
                int c = y > 0 && i >= channels ? up[i - channels] : 0;
                // The sums are made as int and wrap to a byte, as the format requires: 200 + 100
                // gives 44.
                dst[i] = filter switch
                {
                    0 => src[i],
                    1 => (byte)(src[i] + a),
                    2 => (byte)(src[i] + b),
                    3 => (byte)(src[i] + (a + b) / 2),
                    4 => (byte)(src[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                };
            }
        }

        var rgba = new byte[width * height * 4];
        for (var p = 0; p < width * height; p++)
        {
            var s = p * channels;
            switch (colorType)
            {
                case 0: rgba[p * 4] = rgba[p * 4 + 1] = rgba[p * 4 + 2] = pixels[s]; rgba[p * 4 + 3] = 255; break;
                case 4: rgba[p * 4] = rgba[p * 4 + 1] = rgba[p * 4 + 2] = pixels[s]; rgba[p * 4 + 3] = pixels[s + 1]; break;
                case 2: rgba[p * 4] = pixels[s]; rgba[p * 4 + 1] = pixels[s + 1]; rgba[p * 4 + 2] = pixels[s + 2]; rgba[p * 4 + 3] = 255; break;
                default: pixels.AsSpan(s, 4).CopyTo(rgba.AsSpan(p * 4)); break;
            }
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 10 the estimate is 20, so b is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
