using System.Numerics;

namespace Engine;

/// <summary>
/// The mixer: the voices of every audio source, their gains and pans from the listener, and the play log.
///
/// With an output (<see cref="output"/>, or <see cref="SharedOutput"/> that the window host opens), the
/// output pulls the mix once per frame and the voices advance by what it rendered. Without one (headless)
/// nothing is heard but the voices still advance with real (unscaled) frame time, so a one-shot clip ends
/// after its length and <see cref="AudioSource.isPlaying"/> turns false; time scale does not bend sound.
/// While an overlay blocks the game the mixer stands still.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public override int Order => 100;

    internal sealed class Voice
    {
        public AudioSource source = null!;
        public AudioClip clip = null!;
        public double position;     // in clip samples
        public bool loop, oneShot, paused, alive;
        public float volumeScale = 1f;
        public float gainL, gainR;
        // what the end of the last rendered buffer played at; the next buffer glides from there
        public float renderedPitch, renderedGainL, renderedGainR;
        public bool rendered;
    }

    /// <summary>Voices beyond this many make the least important one yield.</summary>
    public int MaxVoices = 32;

    private readonly List<Voice> _voices = new(32);
    private readonly Stack<Voice> _pool = new(32);
    private readonly List<AudioListener> _listeners = new(2);
    // sized so a session's first few hundred sounds are logged without growing it mid-game
    private readonly List<(string clip, string source)> _playLog = new(256);
    private readonly AudioRender _render;

    /// <summary>The output every audio system uses when it has none of its own (set by the window host).</summary>
    public static IAudioOutput? SharedOutput;
    public IAudioOutput? output;

    /// <summary>Every clip started (Play and PlayOneShot), with its source's object name.</summary>
    public IReadOnlyList<(string clip, string source)> PlayLog => _playLog;
    public int PlayingVoiceCount => _voices.Count;

    /// <summary>Master volume applied to the whole mix.</summary>
    public float masterVolume = 1f;

    public AudioSystem()
    {
        _render = Render;
        // every voice made up front, so starting and stopping sounds never allocates while playing
        for (int i = 0; i < MaxVoices; i++) _pool.Push(new Voice());
    }

    internal void AddListener(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    /// <summary>The listener in use: the enabled one on the main camera, else the first enabled one.</summary>
    public AudioListener? Listener
    {
        get
        {
            // the main camera is only looked up when it has to choose between enabled listeners
            AudioListener? first = null;
            int enabled = 0;
            for (int i = 0; i < _listeners.Count; i++)
            {
                var l = _listeners[i];
                if (!l.isActiveAndEnabled) continue;
                first ??= l;
                enabled++;
            }
            if (enabled < 2) return first;
            var cam = Camera.main;
            if (cam is null) return first;
            for (int i = 0; i < _listeners.Count; i++)
            {
                var l = _listeners[i];
                if (l.isActiveAndEnabled && ReferenceEquals(l.gameObject, cam.gameObject)) return l;
            }
            return first;
        }
    }

    // ------------------------------------------------------------------ voices

    private Voice NewVoice(AudioSource s, AudioClip c)
    {
        if (_voices.Count >= MaxVoices)
        {
            // the least important voice yields (highest priority number; the oldest among equals)
            int worst = -1;
            for (int i = 0; i < _voices.Count; i++)
                if (worst < 0 || _voices[i].source.priority > _voices[worst].source.priority) worst = i;
            if (worst >= 0 && _voices[worst].source.priority >= s.priority) StopVoice(_voices[worst]);
        }
        var v = _pool.Count > 0 ? _pool.Pop() : new Voice();
        v.source = s; v.clip = c; v.position = 0; v.paused = false; v.alive = true; v.volumeScale = 1f;
        v.gainL = v.gainR = 0f;
        v.rendered = false;
        if (_voices.Count < MaxVoices) _voices.Add(v);
        else v.alive = false;  // nothing yielded: this one is not heard (but still counts as started)
        return v;
    }

    internal void PlayMain(AudioSource s)
    {
        if (s.main != null) StopVoice(s.main);
        var c = s.clip;
        if (c is null) return;
        var v = NewVoice(s, c);
        v.loop = s.loop; v.oneShot = false;
        s.main = v.alive ? v : null;
        _playLog.Add((c.name, s.gameObject.name));
        UpdateGains(v, ListenerFrame());
    }

    internal void PlayOneShot(AudioSource s, AudioClip c, float scale)
    {
        var v = NewVoice(s, c);
        v.loop = false; v.oneShot = true; v.volumeScale = scale;
        _playLog.Add((c.name, s.gameObject.name));
        if (v.alive) UpdateGains(v, ListenerFrame());
    }

    internal void StopVoice(Voice v)
    {
        if (!v.alive) return;
        v.alive = false;
        if (ReferenceEquals(v.source.main, v)) v.source.main = null;
        // by reference, not IndexOf: its equality comparer is made on first use, mid-game
        for (int i = 0; i < _voices.Count; i++)
        {
            if (!ReferenceEquals(_voices[i], v)) continue;
            _voices[i] = _voices[^1];
            _voices.RemoveAt(_voices.Count - 1);
            break;
        }
        _pool.Push(v);
    }

    internal void StopSource(AudioSource s)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_voices[i].source, s)) StopVoice(_voices[i]);
        s.main = null;
    }

    public void StopAll()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) StopVoice(_voices[i]);
    }

    public void ClearPlayLog() => _playLog.Clear();

    // ------------------------------------------------------------------ gains

    private readonly struct Frame
    {
        public readonly bool has;
        public readonly Vector3 pos, right;
        public Frame(Vector3 p, Vector3 r) { has = true; pos = p; right = r; }
    }

    private Frame ListenerFrame()
    {
        var l = Listener;
        Transform? t = l?.transform ?? Camera.main?.transform;
        return t is null ? default : new Frame(t.position, t.right);
    }

    /// <summary>Distance attenuation of a source at this distance (1 near, falling off to its max distance).</summary>
    public static float Attenuation(AudioSource s, float distance)
    {
        float min = MathF.Max(0f, s.minDistance), max = MathF.Max(min + 1e-4f, s.maxDistance);
        if (s.rolloffMode == AudioRolloffMode.Linear)
            return Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f);
        if (min <= 0f) return distance <= 0f ? 1f : 0f;
        return min / Math.Clamp(distance, min, max);
    }

    /// <summary>The source's gain in the mix right now (volume, mute and its 3D attenuation).</summary>
    public float GainOf(AudioSource s) => Gain(s, ListenerFrame(), out _);

    private static float Gain(AudioSource s, in Frame f, out float pan)
    {
        pan = 0f;
        if (s.mute) return 0f;
        float g = MathF.Max(0f, s.volume);
        float blend = Math.Clamp(s.spatialBlend, 0f, 1f);
        if (blend > 0f && f.has)
        {
            var d = s.transform.position - f.pos;
            float dist = d.Length();
            float att = Attenuation(s, dist);
            g *= 1f + (att - 1f) * blend;
            if (dist > 1e-4f) pan = Vector3.Dot(d / dist, f.right) * blend;
        }
        return g;
    }

    private void UpdateGains(Voice v, in Frame f)
    {
        float g = Gain(v.source, f, out float pan) * v.volumeScale * masterVolume;
        v.gainL = g * MathF.Min(1f, 1f - pan);
        v.gainR = g * MathF.Min(1f, 1f + pan);
    }

    // ------------------------------------------------------------------ time and mixing

    public override void EndOfFrame()
    {
        var f = ListenerFrame();
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!EngineObject.Alive(v.source) || !v.source.isOn) { StopVoice(v); continue; }
            if (!v.oneShot) v.loop = v.source.loop;
            UpdateGains(v, f);
        }
        var o = output ?? SharedOutput;
        if (o != null)
        {
            try { o.Update(_render); }
            catch (Exception e) { Log.Exception(e, "audio output"); output = null; if (ReferenceEquals(o, SharedOutput)) SharedOutput = null; }
        }
        else Advance(Runtime.Current.unscaledDeltaTime);
    }

    /// <summary>Moves every voice on by this many seconds without rendering.</summary>
    public void Advance(float seconds)
    {
        if (seconds <= 0f) return;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.paused) continue;
            v.position += seconds * v.clip.frequency * MathF.Max(0f, v.source.pitch);
            int len = v.clip.samples.Length;
            if (v.position >= len)
            {
                if (v.loop && len > 0) v.position %= len;
                else StopVoice(v);
            }
        }
    }

    /// <summary>Mixes the next frames into an interleaved stereo buffer and advances the voices by them.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        var o = output ?? SharedOutput;
        int rate = o?.SampleRate ?? 44100;
        for (int vi = _voices.Count - 1; vi >= 0; vi--)
        {
            var v = _voices[vi];
            if (v.paused) continue;
            var src = v.clip.samples;
            int len = src.Length;
            if (len == 0) { StopVoice(v); continue; }
            // volume and pitch glide from where the last buffer ended to their values now, so a
            // rising engine note or a fading loop changes smoothly instead of in buffer-long steps
            float p1 = MathF.Max(0f, v.source.pitch);
            float p0 = v.rendered ? v.renderedPitch : p1;
            float gl = v.rendered ? v.renderedGainL : v.gainL, gr = v.rendered ? v.renderedGainR : v.gainR;
            v.rendered = true;
            v.renderedPitch = p1; v.renderedGainL = v.gainL; v.renderedGainR = v.gainR;
            double perPitch = v.clip.frequency / (double)rate;
            double step = perPitch * p0, dStep = perPitch * (p1 - p0) / frames;
            float dgl = (v.gainL - gl) / frames, dgr = (v.gainR - gr) / frames;
            double pos = v.position;
            bool ended = false;
            for (int i = 0; i < frames; i++)
            {
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                int i1 = i0 + 1;
                if (i1 >= len) i1 = v.loop ? 0 : i0;
                float x = src[i0] + (src[i1] - src[i0]) * frac;
                gl += dgl; gr += dgr;
                stereo[2 * i] += x * gl;
                stereo[2 * i + 1] += x * gr;
                step += dStep;
                pos += step;
                if (pos >= len)
                {
                    if (v.loop) pos -= len * Math.Floor(pos / len);
                    else { ended = true; break; }
                }
            }
            v.position = pos;
            if (ended) StopVoice(v);
        }
        // gentle limiter: linear up to 0.8, then a soft knee towards 1
        for (int i = 0; i < stereo.Length; i++)
        {
            float x = stereo[i];
            float a = MathF.Abs(x);
            if (a > 0.8f) stereo[i] = MathF.Sign(x) * (0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f));
        }
    }

    public override void SceneUnloading(Scene scene) { }
}
