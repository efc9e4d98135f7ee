/*
 * Walks a PNG chunk by chunk and returns the first fault as text, or null when none is found.
 * Fault checks length and CRC before it looks at a chunk's meaning, takes the format from IHDR and
 * gathers the IDAT bodies into one stream. After IEND, RawSize works out how many bytes the rows
 * need and Inflated counts how many the stream yields. RawSize and Channels rely on the ranges
 * that the IHDR case has already enforced.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Skyramp.Engine;

/// <summary>
/// Checks a PNG file in managed code before the native image decoder sees it: the signature, every chunk's
/// length and CRC, a sound header, the palette where one is needed, and image data that inflates to at
/// least the rows the header promises. A file that passes decodes; one that fails is named with its fault.
/// </summary>
public static class PngCheck
{
    /// <summary>Larger pictures are refused (the game's largest is far smaller).</summary>
    public const int MaxSide = 8192;

    /// <summary>
    /// The line-ending bytes inside the signature make a file damaged by newline conversion fail at
    /// once.
    /// </summary>
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Null when <paramref name="file"/> is a PNG the decoder can read, else why not.</summary>
    public static string? Fault(ReadOnlySpan<byte> file)
    {
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature)) return "not a PNG file (bad signature)";
        int pos = Signature.Length;
        int width = 0, height = 0, bitDepth = 0, colourType = 0, interlace = 0;
        bool header = false, palette = false, end = false, dataEnded = false;
        // The IDAT chunks are pieces of a single zlib stream and can be split anywhere, so they
        // are joined before inflating.
        using var data = new MemoryStream();
        while (!end)
        {
            // 12 bytes is the smallest chunk: length, type and CRC at 4 each, with an empty body.
            // A file without IEND ends up here once its chunks are used up.
            if (file.Length - pos < 12) return "cut short (no IEND chunk)";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[pos..]);
            // The length is tested before it is cast to int and used to slice. With 100 bytes
            // left, a body can have at most 88.
            if (length > int.MaxValue || length > file.Length - pos - 12) return $"chunk at byte {pos} runs past the end of the file";
            var type = file.Slice(pos + 4, 4);
            var body = file.Slice(pos + 8, (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(file[(pos + 8 + (int)length)..]);
            // The CRC covers the type and the body but not the length, so two updates are chained
            // between the starting value and the final XOR.
            uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), body) ^ 0xFFFFFFFFu;
            string name = System.Text.Encoding.ASCII.GetString(type);
            if (crc != stored) return $"chunk {name} at byte {pos} is damaged (CRC mismatch)";
            if (!header && name != "IHDR") return "the first chunk is not IHDR";
            switch (name)
            {
                case "IHDR":
                    if (header) return "two IHDR chunks";
                    if (length != 13) return "IHDR has the wrong length";
                    header = true;
                    // Read as signed, so a size with the top bit set turns negative and fails the
                    // check for less than 1.
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colourType = body[9];
                    interlace = body[12];
                    if (width < 1 || height < 1 || width > MaxSide || height > MaxSide) return $"size {width} x {height} is outside 1 to {MaxSide}";
                    if (!ValidDepth(colourType, bitDepth)) return $"bit depth {bitDepth} with colour type {colourType} is not a PNG format";
                    if (body[10] != 0 || body[11] != 0 || interlace > 1) return "unknown compression, filter or interlace method";
                    break;
                case "PLTE":
                    // An entry takes 3 bytes and there are at most 256 entries, hence 768.
                    if (length == 0 || length % 3 != 0 || length > 768) return "the palette has a wrong length";
                    palette = true;
                    break;
                case "IDAT":
                    if (dataEnded) return "image data chunks are not consecutive";
                    data.Write(body);
                    break;
                case "IEND":
                    end = true;
                    break;
            }
            // The first other chunk after image data closes the run, so IDAT, tEXt, IDAT is
            // refused at the second IDAT. Chunk types without a case get only the length and CRC
            // checks.
            if (name != "IDAT" && data.Length > 0) dataEnded = true;
            pos += 12 + (int)length;
        }
        // Only colour type 3 stores palette indexes; for the other types a palette is optional.
        if (colourType == 3 && !palette) return "a palette picture without a palette";
        if (data.Length == 0) return "no image data";
        long expected = RawSize(width, height, Channels(colourType) * bitDepth, interlace == 1);
        long got = Inflated(data, expected, out string? inflateFault);
        if (inflateFault != null) return "the image data is damaged: " + inflateFault;
        return got < expected ? $"the image data holds {got} of {expected} bytes (cut short or damaged)" : null;
    }

    private static bool ValidDepth(int colourType, int depth) => colourType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// The last arm is reached only by type 6, since ValidDepth has already refused unknown types.
    /// </summary>
    private static int Channels(int colourType) => colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

    /// <summary>Bytes of the filtered rows: one filter byte per row plus the packed pixels, per interlace pass.</summary>
    private static long RawSize(int width, int height, int bitsPerPixel, bool interlaced)
    {
        // Packed pixels are rounded up to whole bytes: 10 pixels at 1 bit take 2 bytes, 3 with the
        // filter byte. An empty pass has no rows and so no filter bytes.
        static long Rows(long w, long h, int bpp) => w == 0 || h == 0 ? 0 : h * (1 + (w * bpp + 7) / 8);
        if (!interlaced) return Rows(width, height, bitsPerPixel);
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        // Counts the columns and rows that fall in each of the seven passes, rounding up. In the
        // second pass (start 4, step 8) a width of 5 gives 8 / 8 = 1 column and a width of 1 gives
        // 4 / 8 = 0.
        for (int p = 0; p < 7; p++)
            total += Rows((width - x0[p] + dx[p] - 1) / dx[p], (height - y0[p] + dy[p] - 1) / dy[p], bitsPerPixel);
        return total;
    }

    /// <summary>
    /// Counts inflated bytes without keeping them and stops once wanted is reached, so a small
    /// stream that expands hugely costs little. The result can exceed wanted by part of a buffer; a
    /// stream that ends early gives less.
    /// </summary>
    private static long Inflated(MemoryStream compressed, long wanted, out string? fault)
    {
        fault = null;
        // Writing left the position at the end; without the rewind nothing would be read.
        compressed.Position = 0;
        long total = 0;
        var buffer = new byte[16384];
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress, leaveOpen: true);
            int n;
            while (total < wanted && (n = z.Read(buffer, 0, buffer.Length)) > 0) total += n;
        }
        catch (InvalidDataException e)
        {
            fault = e.Message;
        }
        return total;
    }
}
