namespace Engine;

/// <summary>A mono sound: samples in -1..1 at <see cref="frequency"/> samples per second.</summary>
public sealed class AudioClip
{
    public string name;
    public float[] samples;
    public int frequency = 44100;

    public AudioClip(string name, float[] samples, int frequency = 44100)
    {
        this.name = name;
        this.samples = samples;
        this.frequency = frequency;
    }

    /// <summary>Length in seconds.</summary>
    public float length => samples.Length / (float)frequency;
    public int sampleCount => samples.Length;
    public override string ToString() => name;
}

public enum AudioRolloffMode { Logarithmic, Linear }

/// <summary>Where the game is heard from; the one on the main camera is used first.</summary>
public sealed class AudioListener : Component
{
    public override void OnEnable() => Runtime.Current.GetSystem<AudioSystem>().AddListener(this);
    public override void OnDisable() => Runtime.Current.GetSystem<AudioSystem>().RemoveListener(this);
}

/// <summary>
/// A sound device the mixer feeds. <see cref="Update"/> is called once per frame on the main thread; the
/// output calls <c>render</c> for as many stereo frames as its device needs (interleaved left, right),
/// and the voices advance by exactly what was rendered.
/// </summary>
public interface IAudioOutput
{
    int SampleRate { get; }
    void Update(AudioRender render);
}

/// <summary>Fills an interleaved stereo buffer (length = 2 × frames) with the next frames of the mix.</summary>
public delegate void AudioRender(Span<float> interleavedStereo);
