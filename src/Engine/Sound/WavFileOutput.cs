using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Seram.Engine;

/// <summary>
/// Writes the mix to a 16-bit stereo WAV file as it is made (--audio-out). The header's sizes are
/// brought up to date every second of sound and at the end, so a run that is killed still leaves a
/// file that plays up to its last second.
/// </summary>
public sealed class WavFileOutput : IAudioOutput
{
    private const int HeaderBytes = 44;
    private readonly FileStream file;
    private readonly Log log;
    private readonly byte[] header = new byte[HeaderBytes];
    private readonly byte[] bytes = new byte[SoundMixer.MaxFrames * 4];
    private long dataBytes;
    private long sinceHeader;
    private bool failed;

    private WavFileOutput(FileStream file, Log log)
    {
        this.file = file;
        this.log = log;
        WriteHeader();
    }

    public string Path => file.Name;

    /// <summary>Opens the file for the mix, or logs one error line and answers null.</summary>
    public static WavFileOutput? Open(string path, Log log)
    {
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return new WavFileOutput(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"--audio-out: {path} cannot be written ({e.Message}); the run goes on without it");
            return null;
        }
    }

    public void Write(ReadOnlySpan<short> samples)
    {
        if (failed || samples.IsEmpty) return;
        ReadOnlySpan<byte> data;
        if (BitConverter.IsLittleEndian) data = MemoryMarshal.AsBytes(samples);
        else
        {
            var swapped = bytes.AsSpan(0, samples.Length * 2);
            for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(swapped[(i * 2)..], samples[i]);
            data = swapped;
        }
        try
        {
            file.Write(data);
            dataBytes += data.Length;
            sinceHeader += data.Length;
            if (sinceHeader >= SoundMixer.Rate * 4)
            {
                sinceHeader = 0;
                WriteHeader();
            }
        }
        catch (IOException e)
        {
            failed = true;
            log.Error($"--audio-out: writing {file.Name} failed ({e.Message}); the rest of the run is not written");
        }
    }

    private void WriteHeader()
    {
        var h = header.AsSpan();
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + HeaderBytes - 8);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], SoundMixer.Rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], SoundMixer.Rate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        long at = file.Position;
        file.Position = 0;
        file.Write(header);
        file.Position = Math.Max(at, HeaderBytes);
        file.Flush();
    }

    public void Dispose()
    {
        try
        {
            if (!failed) WriteHeader();
        }
        catch (IOException e) { log.Error($"--audio-out: finishing {file.Name} failed ({e.Message})"); }
        file.Dispose();
    }
}
