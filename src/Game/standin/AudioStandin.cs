/*
 * Records sound requests in lists, in call order, and plays nothing; AudioController also
 * registers itself as the shared instance when it wakes.
 */
using Engine;

namespace Game;

// Stand-ins for the audio controller and the engine's audio while they are being written.

public enum AudioChannel { BGM, Button }

public sealed class AudioClip
{
    public string name = "";
}

public sealed class AudioSource : Component
{
    public readonly List<string> oneShots = new();
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => oneShots.Add(clip.name);
}

public sealed class AudioController : Component
{
    public static AudioController? instance;
    public readonly List<(string clip, AudioChannel channel)> played = new();
    public override void Awake() { instance = this; DontDestroyOnLoad(gameObject); }
    public void PlayAudio(string name, AudioChannel channel) => played.Add((name, channel));
}

public static class ClipLibrary
{
    /// <summary>
    /// Makes a new clip for whatever name is asked, so an unknown name is not reported as null
    /// here.
    /// </summary>
    public static AudioClip? Get(string name) => new AudioClip { name = name };
}
