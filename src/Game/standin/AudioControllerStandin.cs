using Engine;

namespace Game;

// A stand-in for the race helper's audio controller while it is being written; replaced by the real one.

public enum AudioChannel { BGM = 0, Button = 1 }

public sealed class AudioController : Component
{
    public static AudioController? instance;
    public override void Awake() { instance = this; DontDestroyOnLoad(gameObject); }
    public void PlayAudio(string clipName, AudioChannel channel) { }
}
