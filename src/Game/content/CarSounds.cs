using Drivon;
using Engine;

namespace Game;

/// <summary>
/// The sound set of a driving car: one child object per loop ("EngineAudio", "EngineIdleAudio",
/// "TurboAudio", "TransmissionAudio", "SkidAudio", "OffroadAudio", "HardDragAudio", "SoftDragAudio",
/// "WindAudio"), the template the one-shots are cloned from ("OneShotAudio"), the clips of the clip
/// library, and the <see cref="VehicleAudio"/> that plays them. Every source is positional and full
/// within 10 m, so the chase view hears the car as loud as its own view does.
/// </summary>
public static class CarSounds
{
    public const float FullVolumeDistance = 10f;

    /// <summary>Adds the sound set to a driving car's root (beside its controller).</summary>
    public static VehicleAudio Add(SceneObject root)
    {
        var audio = root.AddComponent<VehicleAudio>();
        audio.engine.audioSource = Loop(root, "EngineAudio", "EngineOnLoad", 32);
        audio.engine.idleAudioSource = Loop(root, "EngineIdleAudio", "EngineIdle", 32);
        audio.engineExtras.turboAudioSource = Loop(root, "TurboAudio", "TurboWhistle", 48);
        audio.engineExtras.turboDumpClip = ClipLibrary.Get("TurboDump");
        // the gearbox shifts up with the engine near 4,650 rpm: blow off there, and on lifting off above it
        audio.engineExtras.turboDumpMinRpm = 4200f;
        audio.engineExtras.transmissionAudioSource = Loop(root, "TransmissionAudio", "TransmissionWhine", 48);
        audio.wheels.skidAudioSource = Loop(root, "SkidAudio", "TyreSkid", 40);
        audio.wheels.offroadAudioSource = Loop(root, "OffroadAudio", "OffroadRumble", 40);
        audio.wheels.bumpAudioClip = ClipLibrary.Get("Bump");
        audio.impacts.softImpactAudioClip = ClipLibrary.Get("ImpactSoft");
        audio.impacts.hardImpactAudioClip = ClipLibrary.Get("ImpactHard");
        audio.drags.hardDragAudioSource = Loop(root, "HardDragAudio", "DragHard", 48);
        audio.drags.softDragAudioSource = Loop(root, "SoftDragAudio", "DragSoft", 48);
        audio.drags.scratchAudioClip = ClipLibrary.Get("Scratch");
        audio.wind.windAudioSource = Loop(root, "WindAudio", "Wind", 64);
        audio.audioClipTemplate = Source(root, "OneShotAudio", null, 96);
        return audio;
    }

    private static AudioSource Loop(SceneObject root, string name, string clip, int priority)
    {
        var s = Source(root, name, ClipLibrary.Get(clip), priority);
        s.loop = true;
        s.volume = 0f;   // the car's state sets each loop's volume before it is first heard
        return s;
    }

    private static AudioSource Source(SceneObject root, string name, AudioClip? clip, int priority)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(root.transform, false);
        var s = o.AddComponent<AudioSource>();
        s.clip = clip;
        s.spatialBlend = 1f;
        s.minDistance = FullVolumeDistance;
        s.maxDistance = 200f;
        s.priority = priority;
        return s;
    }
}
