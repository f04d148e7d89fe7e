using Engine;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Sound through raylib's audio device: one float stereo stream that the engine's mixer fills once per
/// frame (whenever raylib has finished playing one of its two buffers). Opening it also makes it the
/// output of every audio system (<see cref="AudioSystem.SharedOutput"/>). Without a usable device the
/// game runs silently; that is logged once.
///
/// With a recording asked for (<see cref="RecordTo"/>, before opening), everything the device plays
/// also goes to that WAV file; without a device the file alone is the output, mixed by frame time.
/// </summary>
public static class AudioOutputRaylib
{
    private static RaylibAudioOutput? _out;
    private static AudioFileOutput? _recorder;
    private static string? _recordPath;
    private static bool _failedOnce;

    /// <summary>Asks the next <see cref="TryOpen"/> to record the mix to this WAV file.</summary>
    public static void RecordTo(string path) => _recordPath = path;

    public static IAudioOutput? TryOpen()
    {
        if (_recorder != null) return _recorder;
        if (_out != null) return _out;
        IAudioOutput? device = _failedOnce ? null : OpenDevice();
        if (_recordPath == null) return device;
        try
        {
            _recorder = new AudioFileOutput(_recordPath, device);
            AudioSystem.SharedOutput = _recorder;
            // the mixer runs from the first frame, so a quiet start is recorded as silence
            if (Runtime.HasCurrent) Runtime.Current.GetSystem<AudioSystem>();
            Log.Info($"Recording the game's sound to {_recordPath}" + (device == null ? " (no audio device: mixed by frame time)." : "."));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not record the game's sound to {_recordPath}: {e.Message}");
        }
        _recordPath = null;
        return AudioSystem.SharedOutput;
    }

    private static IAudioOutput? OpenDevice()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                _failedOnce = true;
                Log.Warning("No audio device: the game runs silently.");
                return null;
            }
            _out = new RaylibAudioOutput();
            AudioSystem.SharedOutput = _out;
            return _out;
        }
        catch (Exception e)
        {
            _failedOnce = true;
            Log.Warning($"No audio device ({e.Message}): the game runs silently.");
            return null;
        }
    }

    public static void Close()
    {
        if (_recorder != null)
        {
            if (ReferenceEquals(AudioSystem.SharedOutput, _recorder)) AudioSystem.SharedOutput = null;
            try { _recorder.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Finishing the sound recording failed: {e.Message}");
            }
            _recorder = null;
        }
        if (_out == null) return;
        if (ReferenceEquals(AudioSystem.SharedOutput, _out)) AudioSystem.SharedOutput = null;
        try
        {
            _out.Dispose();
            Raylib.CloseAudioDevice();
        }
        catch (Exception e) { Log.Warning($"Closing the audio device failed: {e.Message}"); }
        _out = null;
    }
}

internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int Rate = 44100;
    /// <summary>
    /// Frames per raylib buffer: about 46 ms, so the device has 46 to 93 ms queued and a frame may take up
    /// to 46 ms before it starves. Each buffer glides from the pitches and volumes of the last one to the
    /// current ones (the mixer ramps within a buffer), so the buffer size sets the lag, not the step.
    /// </summary>
    private const int BufferFrames = 2048;
    private readonly AudioStream _stream;
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private bool _started;

    public int SampleRate => Rate;

    public RaylibAudioOutput()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(Rate, 32, 2);
    }

    public void Update(AudioRender render)
    {
        // raylib double-buffers: refill whichever halves it has played (both at the start)
        for (int k = 0; k < 2 && Raylib.IsAudioStreamProcessed(_stream); k++)
        {
            render(_buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
        if (!_started) { Raylib.PlayAudioStream(_stream); _started = true; }
    }

    public void Dispose()
    {
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
    }
}
