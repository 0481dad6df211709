using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Seram.Engine;

/// <summary>
/// A decoded clip: 16-bit samples, mono or interleaved stereo, at the file's own rate. Read from
/// a WAV file (PCM of 8, 16, 24 or 32 bits, or 32-bit float), once per process.
/// </summary>
public sealed class ClipData
{
    public ClipData(short[] samples, int channels, int rate)
    {
        Samples = samples;
        Channels = channels;
        Rate = rate;
    }

    public short[] Samples { get; }
    public int Channels { get; }
    public int Rate { get; }
    /// <summary>Sample frames (one per channel each).</summary>
    public int Frames => Samples.Length / Channels;
    public double Seconds => (double)Frames / Rate;

    // Files never change while the game runs, and every world of a process (tests start many) plays
    // the same ones: each is decoded once.
    private static readonly ConcurrentDictionary<string, Lazy<(ClipData? Clip, string? Problem)>> Cache = new(StringComparer.Ordinal);

    /// <summary>The clip in this file, or null (with the reason) when it is missing or no WAV this reads.</summary>
    public static ClipData? Load(string path, out string? problem)
    {
        var lazy = Cache.GetOrAdd(Path.GetFullPath(path), p => new Lazy<(ClipData?, string?)>(() =>
        {
            var clip = Read(p, out var why);
            return (clip, why);
        }, LazyThreadSafetyMode.ExecutionAndPublication));
        (var found, problem) = lazy.Value;
        return found;
    }

    /// <summary>Longest clip read: ten minutes of stereo at 48 kHz.</summary>
    private const long MaxBytes = 10L * 60 * 48000 * 2 * 4;

    private static ClipData? Read(string path, out string? problem)
    {
        problem = null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problem = "there is no such file"; return null; }
            if (info.Length > MaxBytes) { problem = "the file is too large"; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
        return Decode(bytes, out problem);
    }

    /// <summary>Decodes a whole RIFF WAVE file; null (with the reason) for anything else.</summary>
    public static ClipData? Decode(ReadOnlySpan<byte> b, out string? problem)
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
            if (size > b.Length - body) size = b.Length - body;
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
                return FromData(b.Slice(body, (int)size), format, bits, channels, rate, out problem);
            }
            at = body + (int)size + (int)(size & 1);
        }
        problem = "no sound data in the file";
        return null;
    }

    private static ClipData? FromData(ReadOnlySpan<byte> data, int format, int bits, int channels, int rate, out string? problem)
    {
        problem = null;
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool floats = format == 3 && bits == 32;
        if (!pcm && !floats)
        {
            problem = $"a WAV of format {format} with {bits} bits (PCM or 32-bit float is read)";
            return null;
        }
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
