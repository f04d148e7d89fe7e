/*
 * Plays clips from one list, looked up by name. Awake builds the controller's sources and
 * publishes the instance, so both must come before any channel sound. One PlayAudio overload picks
 * a source by channel, the other takes the caller's; both compare the requested name with the clip
 * assigned to the source, not with whether it is still sounding.
 */
using Engine;

namespace Game;

public enum AudioChannel { BGM = 0, Button = 1 }

/// <summary>
/// Plays every sound of the race by clip name: music and clicks on its own two channels, effects on
/// an audio source of the caller. Survives scene loads; the newest controller is <see cref="instance"/>.
/// </summary>
public sealed class AudioController : Component
{
    public static AudioController? instance;

    public List<AudioClip> audioClips = new();
    public AudioSource? buttonSource;
    public AudioSource? spareSource1, spareSource2;
    public AudioSource? bgmSource;

    public override void Awake()
    {
        instance = this;
        buttonSource = gameObject.AddComponent<AudioSource>();
        spareSource1 = gameObject.AddComponent<AudioSource>();
        spareSource2 = gameObject.AddComponent<AudioSource>();
        bgmSource = gameObject.AddComponent<AudioSource>();
        bgmSource.volume = 0.6f;
        bgmSource.loop = true;
        bgmSource.priority = 256;
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>
    /// The match is exact and case-sensitive, and the first of two equal names wins. An unknown
    /// name gives null, which the callers assign as the clip.
    /// </summary>
    public AudioClip? LoadAudioClip(string clipName)
    {
        foreach (var c in audioClips)
            if (c != null && string.Equals(c.name, clipName, StringComparison.Ordinal)) return c;
        return null;
    }

    public void PlayAudio(string clipName, AudioChannel channel)
    {
        lock (this)
        {
            var source = channel == AudioChannel.BGM ? bgmSource : buttonSource;
            if (source == null) return;
            bool restart;
            if (channel == AudioChannel.BGM)
            {
                source.loop = clipName != "Win" && clipName != "Lose";
                // Once "Win" or "Lose" is assigned, only a request for "BGM" replaces it, through
                // the test below; "Lose" after "Win" is ignored.
                if (source.clip != null && (source.clip.name == "Win" || source.clip.name == "Lose")) restart = false;
                else restart = Decide(source, clipName);
            }
            else restart = Decide(source, clipName);
            if (restart || clipName == "BGM")
            {
                source.clip = LoadAudioClip(clipName);
                source.Play();
            }
        }
    }

    /// <summary>
    /// Restarts on a new name; "Button" restarts even when already assigned, so each click is
    /// heard.
    /// </summary>
    private static bool Decide(AudioSource source, string clipName)
        => source.clip == null || source.clip.name != clipName || clipName == "Button";

    public void PlayAudio(string clipName, AudioSource? source)
    {
        bool play = false;
        if (source != null && (source.clip == null || source.clip.name != clipName)) play = true;
        if (clipName == "FlyBefore")
        {
            if (source == null) return;
            // Plays on a new source of the same object, so the clip on the caller's source is not
            // replaced.
            source = source.gameObject.AddComponent<AudioSource>();
            play = true;
        }
        if (source == null) return;
        // Crash clips restart on every hit; other names are skipped while already assigned.
        if (clipName == "CarCrash" || clipName == "BoxCrash" || play)
        {
            source.clip = LoadAudioClip(clipName);
            source.Play();
        }
    }
}
