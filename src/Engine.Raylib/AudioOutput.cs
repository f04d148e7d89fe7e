using Engine;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Sound through raylib's audio device: one float stereo stream that the engine's mixer fills once per
/// frame (whenever raylib has finished playing one of its two buffers). Opening it also makes it the
/// output of every audio system (<see cref="AudioSystem.SharedOutput"/>). Without a usable device the
/// game runs silently; that is logged once.
/// </summary>
public static class AudioOutputRaylib
{
    private static RaylibAudioOutput? _out;
    private static bool _failedOnce;

    public static IAudioOutput? TryOpen()
    {
        if (_out != null) return _out;
        if (_failedOnce) return null;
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
    /// <summary>Frames per raylib buffer: about 93 ms, so a slow frame does not starve the device.</summary>
    private const int BufferFrames = 4096;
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
