namespace Engine;

/// <summary>
/// Plays clips into the mix. <see cref="Play"/> always starts the clip from its beginning; a looping
/// source wraps seamlessly. <see cref="PlayOneShot"/> layers a clip on top without touching the main
/// clip (and does not count for <see cref="isPlaying"/>). Disabling or destroying the source stops it.
/// 3D: <see cref="spatialBlend"/> 0 is heard everywhere at full volume, 1 is attenuated by the distance
/// to the listener (<see cref="rolloffMode"/> between <see cref="minDistance"/> and
/// <see cref="maxDistance"/>) and panned. A volume or pitch that is not a finite number is ignored: the
/// source keeps its last good value (and says so in the log once), so one bad frame cannot leave a loop
/// silent for good. The mixer glides to a new volume and pitch over the next buffer it renders.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    private float _volume = 1f, _pitch = 1f;
    private bool _badValueLogged;

    public float volume
    {
        get => _volume;
        set { if (float.IsFinite(value)) _volume = value; else Ignore("volume", value, _volume); }
    }

    public float pitch
    {
        get => _pitch;
        set { if (float.IsFinite(value)) _pitch = value; else Ignore("pitch", value, _pitch); }
    }

    /// <summary>Kept for the callers that set it; the mixer applies no Doppler shift.</summary>
    public float dopplerLevel = 1f;
    public bool loop;
    /// <summary>0 most important .. 256 least; when voices run out the least important one yields.</summary>
    public int priority = 128;
    public bool playOnAwake;
    public bool mute;
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    internal AudioSystem.Voice? main;
    private bool _pendingPlay;

    private static AudioSystem Sys => Runtime.Current.GetSystem<AudioSystem>();

    public void Play()
    {
        if (!enabled || destroyMarked) return;
        if (!isOn) { _pendingPlay = true; return; }
        Sys.PlayMain(this);
    }

    public void Stop()
    {
        _pendingPlay = false;
        if (main != null) Sys.StopVoice(main);
    }

    public void Pause() { if (main != null) main.paused = true; }
    public void UnPause() { if (main != null) main.paused = false; }

    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c is null || !isOn || destroyMarked) return;
        Sys.PlayOneShot(this, c, volumeScale);
    }

    /// <summary>True while the main clip plays (not paused, not ended).</summary>
    public bool isPlaying => main != null && !main.paused && main.alive;

    /// <summary>The main clip's position in seconds.</summary>
    public float time
    {
        get => main != null && main.alive ? (float)(main.position / main.clip.frequency) : 0f;
        set
        {
            if (main == null || !main.alive) return;
            main.position = Math.Clamp(value, 0f, main.clip.length) * main.clip.frequency;
        }
    }

    public override void OnEnable()
    {
        if ((playOnAwake || _pendingPlay) && clip is not null) { _pendingPlay = false; Sys.PlayMain(this); }
    }

    public override void OnDisable() => Sys.StopSource(this);

    private void Ignore(string what, float value, float kept)
    {
        if (_badValueLogged) return;
        _badValueLogged = true;
        Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Audio source {gameObject.name}: ignored a {what} of {value}; it keeps {kept}."));
    }
}
