using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Writes interleaved stereo float frames to a 16-bit PCM WAV file as they come. The header's sizes
/// are brought up to date about once a second of sound and on <see cref="Dispose"/>, so a run that is
/// killed still leaves a file that players open. Values are clamped to -1..1 before conversion; how
/// many had to be clamped, and how many were not numbers at all (written as silence), is counted.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderBytes = 44;
    private readonly FileStream _file;
    private readonly byte[] _chunk = new byte[8192];
    private long _sinceHeader;
    private bool _disposed;

    public int SampleRate { get; }
    public string Path { get; }
    /// <summary>Stereo frames written so far.</summary>
    public long Frames { get; private set; }
    /// <summary>Samples beyond -1..1 that were clamped.</summary>
    public long ClippedSamples { get; private set; }
    /// <summary>Samples that were NaN or infinite.</summary>
    public long NonFiniteSamples { get; private set; }

    /// <summary>Creates (or replaces) the file; throws the file system's exception when it cannot.</summary>
    public WavWriter(string path, int sampleRate)
    {
        Path = path;
        SampleRate = sampleRate;
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
    }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (_disposed) return;
        int n = interleavedStereo.Length & ~1;
        int at = 0;
        for (int i = 0; i < n; i++)
        {
            float x = interleavedStereo[i];
            if (!float.IsFinite(x)) { NonFiniteSamples++; x = 0f; }
            else if (x > 1f) { ClippedSamples++; x = 1f; }
            else if (x < -1f) { ClippedSamples++; x = -1f; }
            short s = (short)MathF.Round(x * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(_chunk.AsSpan(at, 2), s);
            at += 2;
            if (at == _chunk.Length) { _file.Write(_chunk, 0, at); at = 0; }
        }
        if (at > 0) _file.Write(_chunk, 0, at);
        Frames += n / 2;
        _sinceHeader += n / 2;
        if (_sinceHeader >= SampleRate)
        {
            _sinceHeader = 0;
            WriteHeader();
        }
    }

    private void WriteHeader()
    {
        long data = Frames * 4;
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)Math.Min(uint.MaxValue, 36 + data));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);                     // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);                     // stereo
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * 4)); // bytes per second
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 4);                     // bytes per frame
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);                    // bits per sample
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)Math.Min(uint.MaxValue - 36, data));
        long end = _file.Position;
        _file.Position = 0;
        _file.Write(h);
        _file.Position = Math.Max(end, HeaderBytes);
        _file.Flush();
    }

    public void Dispose()
    {
        if (_disposed) return;
        WriteHeader();
        _disposed = true;
        _file.Dispose();
    }
}
