namespace Engine;

/// <summary>
/// Writes exactly what the mixer plays to a WAV file (16-bit stereo at the output rate).
///
/// In front of a sound device it passes every buffer the device asks for through to the file as well.
/// Without one it is the output itself and pulls the mix by the frame's unscaled time: headless that
/// is the fixed frame time, so a seeded run writes the same file every time; in a window without a
/// sound card it is the real frame time. Frames in which an overlay blocks the game are not mixed,
/// so they add nothing to the file either.
/// </summary>
public sealed class AudioFileOutput : IAudioOutput, IDisposable
{
    public const int DefaultRate = 44100;
    private const int ChunkFrames = 1024;

    private readonly IAudioOutput? _device;
    private readonly WavWriter _wav;
    private readonly float[] _buffer = new float[ChunkFrames * 2];
    private readonly AudioRender _tee;
    private AudioRender? _mix;
    private double _owed;   // frames of sound the elapsed time asks for and not yet mixed

    public AudioFileOutput(string path, IAudioOutput? device = null)
    {
        _device = device;
        _wav = new WavWriter(path, device?.SampleRate ?? DefaultRate);
        _tee = Tee;
    }

    public int SampleRate => _wav.SampleRate;
    public WavWriter Writer => _wav;
    public IAudioOutput? Device => _device;

    public void Update(AudioRender render)
    {
        if (_device != null)
        {
            _mix = render;
            _device.Update(_tee);
            _mix = null;
            return;
        }
        float dt = Runtime.HasCurrent ? Runtime.Current.unscaledDeltaTime : 0f;
        if (!(dt > 0f)) return;
        _owed += dt * (double)SampleRate;
        int frames = (int)_owed;
        _owed -= frames;
        while (frames > 0)
        {
            int n = Math.Min(frames, ChunkFrames);
            var span = _buffer.AsSpan(0, n * 2);
            render(span);
            _wav.Write(span);
            frames -= n;
        }
    }

    private void Tee(Span<float> stereo)
    {
        _mix!(stereo);
        _wav.Write(stereo);
    }

    /// <summary>Finishes the file; the sound device, if any, is its owner's to close.</summary>
    public void Dispose() => _wav.Dispose();
}
