using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Plays a race through the same input as the mouse: the first touch, drags that follow a lane
/// plan, and now and then a hard drag up the wall that throws the car off; in the air it steers the
/// heading back over the slide.
/// </summary>
public sealed class RaceBot : Component, IAutoplayBot
{
    public Player? player;
    /// <summary>Stretches of the path (from, to in metres) where the bot may throw the car off.</summary>
    public List<Vector2> hardDragZones = new();
    public float hardDragEvery = 9f;
    public int seed = 7;

    private System.Random _rng = new(7);
    private float _lane, _laneTimer, _sinceHard, _x;
    private bool _down;
    private int _frames, _releaseFrames;
    private long _lastFrame = -1;

    public override void Awake() => _rng = new System.Random(seed);

    public void Drive(Runtime rt, ScriptedInput input)
    {
        if (rt.FrameCount == _lastFrame) return;
        _lastFrame = rt.FrameCount;
        var raw = input.current;
        var p = player;
        var m = p != null ? p._movements : null;
        float w = rt.App.screenWidth, h = rt.App.screenHeight;
        _frames++;
        if (p == null || m == null || _frames < 45)
        {
            raw.mouseLeft = false;
            input.current = raw;
            return;
        }
        float dt = MathF.Max(Time.deltaTime, 1f / 240f);
        if (_releaseFrames > 0)
        {
            _releaseFrames--;
            raw.mouseLeft = false;
            input.current = raw;
            _down = false;
            return;
        }
        if (!_down)
        {
            _x = w * 0.5f;
            raw.mousePosition = new Vector2(_x, h * 0.3f);
            raw.mouseLeft = true;
            _down = true;
            input.current = raw;
            return;
        }

        float dx;
        if (!m.onPath)
        {
            // steer the heading toward the path a little way ahead
            dx = 0f;
            if (m.pathCreator != null)
            {
                var vp = m.pathCreator.path;
                float d = vp.GetClosestDistanceAlongPath(m.transform.position) + 25f;
                var aim = vp.GetPointAtDistance(d, m.endOfPathInstruction) - m.transform.position;
                float want = MathF.Atan2(aim.X, aim.Z) * Mathx.Rad2Deg;
                float err = Mathx.DeltaAngle(m.transform.eulerAngles.Y, want);
                dx = Mathx.Clamp(err / MathF.Max(p.leftRightRotation * dt, 1e-3f) * 0.25f, -30f, 30f);
            }
        }
        else
        {
            _laneTimer -= dt;
            _sinceHard += dt;
            if (_laneTimer <= 0f)
            {
                _lane = (float)(_rng.NextDouble() * 1.3 - 0.65);
                _laneTimer = 1.5f + (float)_rng.NextDouble() * 2.5f;
            }
            float target = _lane;
            if (_sinceHard > hardDragEvery && InZone(m.distanceTravelled))
            {
                target = _lane >= 0 ? 1.2f : -1.2f;
                if (MathF.Abs(m.deviation) > m.ejectionThresold * 0.98f) _sinceHard = 0f;
            }
            float need = (target - p.targetDeviation) / MathF.Max(p.dragControl * dt, 1e-4f);
            dx = Mathx.Clamp(need, -40f, 40f);
        }
        _x += dx;
        if (_x < 20f || _x > w - 20f)
        {
            // lift the finger and touch again in the middle
            _releaseFrames = 1;
            raw.mouseLeft = false;
            _down = false;
            input.current = raw;
            return;
        }
        raw.mousePosition = new Vector2(_x, h * 0.3f);
        raw.mouseLeft = true;
        input.current = raw;
    }

    private bool InZone(float d)
    {
        foreach (var z in hardDragZones)
            if (d >= z.X && d <= z.Y) return true;
        return false;
    }
}
