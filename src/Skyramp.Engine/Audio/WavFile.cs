/*
 * Converts between WAVE file bytes in memory and interleaved float samples. ReadInfo walks the
 * chunk list, checks the format chunk and stops at the first data chunk, returning a WavInfo that
 * holds the offset and length of the samples rather than a copy of them. ReadSamples calls it
 * first and relies on its checks when slicing and decoding. Encode16 goes the other way, writing a
 * fixed 44-byte header followed by 16-bit samples. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Skyramp.Engine;

/// <summary>What the header of a RIFF/WAVE file says about its samples.</summary>
public readonly record struct WavInfo(int Channels, int SampleRate, int BitsPerSample, bool IsFloat, int DataOffset, int DataLength)
{
    /// <summary>
    /// Bytes in one frame, so 24-bit stereo gives 2 * 3 = 6. A default WavInfo gives 0, which
    /// Frames must test before dividing.
    /// </summary>
    public int BlockAlign => Channels * (BitsPerSample / 8);

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => BlockAlign == 0 ? 0 : DataLength / BlockAlign;

    /// <summary>Length in seconds at the file's own rate.</summary>
    public double Length => SampleRate == 0 ? 0 : Frames / (double)SampleRate;
}

/// <summary>
/// Reads and writes RIFF/WAVE files in managed code: PCM 8, 16, 24 and 32 bit and 32-bit float, any
/// channel count. Reading needs no audio device, so headless runs know every clip's length.
/// </summary>
public static class WavFile
{
    /// <summary>Parses the header; throws <see cref="InvalidDataException"/> naming <paramref name="name"/> and the fault.</summary>
    public static WavInfo ReadInfo(ReadOnlySpan<byte> file, string name)
    {
        // The length test comes first because Tag indexes the span without checking its bounds.
        if (file.Length < 12 || !Tag(file, 0, "RIFF") || !Tag(file, 8, "WAVE"))
            throw new InvalidDataException($"{name}: not a RIFF/WAVE file");
        int channels = 0, rate = 0, bits = 0;
        bool isFloat = false, haveFormat = false;
        int pos = 12;
        // A chunk header takes 8 bytes, a 4-byte tag and a 4-byte size; fewer bytes left over end
        // the walk.
        while (pos + 8 <= file.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(pos + 4)..]);
            int body = pos + 8;
            if (Tag(file, pos, "fmt "))
            {
                if (size < 16 || body + 16 > file.Length) throw new InvalidDataException($"{name}: format chunk is too short");
                int format = BinaryPrimitives.ReadUInt16LittleEndian(file[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(file[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 14)..]);
                // 0xFFFE marks the extensible format, whose real format code sits 24 bytes into
                // the chunk. If the chunk is too short to hold it, format stays 0xFFFE and is
                // rejected below.
                if (format == 0xFFFE && size >= 40 && body + 26 <= file.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 24)..]); // sub-format GUID starts with the tag
                isFloat = format == 3;
                if (format != 1 && format != 3) throw new InvalidDataException($"{name}: sample format {format} is not PCM or float");
                if (channels < 1) throw new InvalidDataException($"{name}: {channels} channels");
                if (rate < 1) throw new InvalidDataException($"{name}: sample rate {rate}");
                if (isFloat ? bits != 32 : bits is not (8 or 16 or 24 or 32))
                    throw new InvalidDataException($"{name}: {bits} bits per sample are not supported");
                haveFormat = true;
            }
            else if (Tag(file, pos, "data"))
            {
                // The result is returned as soon as the data chunk is found, so the format fields
                // must already be filled in.
                if (!haveFormat) throw new InvalidDataException($"{name}: data chunk before the format chunk");
                long available = file.Length - body;
                // Besides rejecting truncated data, this keeps the int cast below from
                // overflowing, since size can't exceed the span's length.
                if (size > available) throw new InvalidDataException($"{name}: data chunk says {size} bytes but the file holds {available}");
                return new WavInfo(channels, rate, bits, isFloat, body, (int)size);
            }
            // Summed as long so that a huge size can't wrap round to a negative position. A 5-byte
            // chunk with its body at 20 puts the next header at 26.
            long next = body + (long)size + (size & 1); // chunks are padded to even sizes
            if (next > file.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException(haveFormat ? $"{name}: no data chunk" : $"{name}: no format chunk");
    }

    /// <summary>Every sample as a float in [-1, 1], channels interleaved.</summary>
    public static float[] ReadSamples(ReadOnlySpan<byte> file, string name)
    {
        var info = ReadInfo(file, name);
        int bytes = info.BitsPerSample / 8;
        // Built from whole frames, so a trailing partial frame is dropped: 10 bytes of 16-bit
        // stereo give 2 frames and 4 samples.
        int count = info.Frames * info.Channels;
        var result = new float[count];
        var data = file.Slice(info.DataOffset, count * bytes);
        for (int i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytes, bytes);
            // 8-bit samples are unsigned around 128, so 0 becomes -1 and 255 becomes 127/128. The
            // 24-bit case shifts left then right by 8 to extend the sign, turning bytes FF FF FF
            // into -1 before scaling. Float samples pass through as stored, without clamping.
            result[i] = (info.BitsPerSample, info.IsFloat) switch
            {
                (32, true) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (8, _) => (s[0] - 128) / 128f,
                (16, _) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (24, _) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return result;
    }

    /// <summary>A 16-bit PCM file of the given interleaved samples (clamped to [-1, 1], rounded to nearest).</summary>
    public static byte[] Encode16(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        int dataLength = samples.Length * 2;
        var file = new byte[44 + dataLength];
        var span = file.AsSpan();
        WriteTag(span, 0, "RIFF");
        // The RIFF size leaves out its own tag and size field, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataLength);
        WriteTag(span, 8, "WAVE");
        WriteTag(span, 12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        WriteTag(span, 36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataLength);
        for (int i = 0; i < samples.Length; i++)
        {
            // Scaling by 32767 keeps +1 within a short. An input of 0.5 gives 16383.5, which
            // rounds to the even 16384.
            float v = Math.Clamp(samples[i], -1f, 1f) * 32767f;
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)MathF.Round(v, MidpointRounding.ToEven));
        }
        return file;
    }

    /// <summary>
    /// The caller must make sure that four bytes exist at the offset. The match is case-sensitive
    /// and includes the trailing space of "fmt ".
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> file, int at, string tag) =>
        file[at] == tag[0] && file[at + 1] == tag[1] && file[at + 2] == tag[2] && file[at + 3] == tag[3];

    private static void WriteTag(Span<byte> file, int at, string tag)
    {
        for (int i = 0; i < 4; i++) file[at + i] = (byte)tag[i];
    }
}
