using System.Buffers.Binary;

namespace Seram.Engine;

/// <summary>
/// A decoded clip: 16-bit samples, mono or interleaved stereo, at the file's own rate. Read from
/// a WAV file (PCM of 8, 16, 24 or 32 bits, or 32-bit float); a mixer keeps each it has read. A
/// clip read for its length alone (nothing hears the mix) holds no samples.
/// </summary>
public sealed class ClipData
{
    public ClipData(short[] samples, int channels, int rate)
    {
        Samples = samples;
        Channels = channels;
        Rate = rate;
        Frames = samples.Length / channels;
    }

    private ClipData(int channels, int rate, int frames)
    {
        Samples = Array.Empty<short>();
        Channels = channels;
        Rate = rate;
        Frames = frames;
    }

    public short[] Samples { get; }
    public int Channels { get; }
    public int Rate { get; }
    /// <summary>Sample frames (one per channel each).</summary>
    public int Frames { get; }
    public double Seconds => (double)Frames / Rate;
    /// <summary>False for a clip read for its length alone.</summary>
    public bool HasSamples => Samples.Length > 0 || Frames == 0;

    /// <summary>
    /// The clip in this file (only its length when <paramref name="samples"/> is false, which reads
    /// just the file's head), or null with the reason when it is missing or no WAV this reads.
    /// </summary>
    public static ClipData? Load(string path, out string? problem, bool samples = true)
    {
        problem = null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problem = "there is no such file"; return null; }
            if (info.Length > MaxBytes) { problem = "the file is too large"; return null; }
            if (samples) bytes = File.ReadAllBytes(path);
            else
            {
                using var file = File.OpenRead(path);
                bytes = new byte[Math.Min(HeadBytes, file.Length)];
                file.ReadExactly(bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
        return samples ? Decode(bytes, out problem) : Decode(bytes, out problem, headOnly: true, fileLength: new FileInfo(path).Length);
    }

    /// <summary>Longest clip read: ten minutes of stereo at 48 kHz.</summary>
    private const long MaxBytes = 10L * 60 * 48000 * 2 * 4;
    /// <summary>Enough of a file's head to find its format and the start of its sound.</summary>
    private const int HeadBytes = 4096;

    /// <summary>Decodes a whole RIFF WAVE file; null (with the reason) for anything else.</summary>
    public static ClipData? Decode(ReadOnlySpan<byte> b, out string? problem) => Decode(b, out problem, headOnly: false, fileLength: b.Length);

    private static ClipData? Decode(ReadOnlySpan<byte> b, out string? problem, bool headOnly, long fileLength)
    {
        problem = null;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            problem = "not a WAV file";
            return null;
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        int at = 12;
        while (at + 8 <= b.Length)
        {
            var id = b.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at + 4, 4));
            int body = at + 8;
            if (size > fileLength - body) size = fileLength - body;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                // WAVE_FORMAT_EXTENSIBLE carries the real format in its sub-format's first two bytes.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels is < 1 or > 2 || rate is < 4000 or > 192000)
                {
                    problem = $"{channels} channels at {rate} Hz (one or two channels, 4 to 192 kHz, are read)";
                    return null;
                }
                if (headOnly)
                {
                    if (!Readable(format, bits, out problem)) return null;
                    return new ClipData(channels, rate, (int)(size / (bits / 8) / channels));
                }
                return FromData(b.Slice(body, (int)Math.Min(size, b.Length - body)), format, bits, channels, rate, out problem);
            }
            if (size > b.Length - body) break;
            at = body + (int)size + (int)(size & 1);
        }
        problem = "no sound data in the file";
        return null;
    }

    private static bool Readable(int format, int bits, out string? problem)
    {
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool floats = format == 3 && bits == 32;
        problem = pcm || floats ? null : $"a WAV of format {format} with {bits} bits (PCM or 32-bit float is read)";
        return problem == null;
    }

    private static ClipData? FromData(ReadOnlySpan<byte> data, int format, int bits, int channels, int rate, out string? problem)
    {
        if (!Readable(format, bits, out problem)) return null;
        bool floats = format == 3;
        int width = bits / 8;
        int count = data.Length / width / channels * channels;
        var s = new short[count];
        for (int i = 0; i < count; i++)
        {
            var v = data.Slice(i * width, width);
            s[i] = floats
                ? (short)Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(v) * 32767f, -32768f, 32767f)
                : width switch
                {
                    1 => (short)((v[0] - 128) << 8),
                    2 => BinaryPrimitives.ReadInt16LittleEndian(v),
                    3 => (short)(v[2] << 8 | v[1]),
                    _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(v) >> 16),
                };
        }
        return new ClipData(s, channels, rate);
    }
}
