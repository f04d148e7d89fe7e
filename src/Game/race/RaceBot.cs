using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Plays a race through the same input as the mouse: the first touch, drags that follow a lane
/// plan, and now and then a hard drag up the wall that throws the car off; in the air it steers the
/// heading back over the slide. After the finish it taps the win panel's next button; after a crash
/// it taps the revive offer (or retry when there is none). With <see cref="crashOnBend"/> set it
/// drives off the outside of that bend on purpose, once.
/// </summary>
public sealed class RaceBot : Component, IAutoplayBot
{
    public Player? player;
    /// <summary>Stretches of the path (from, to in metres) where the bot may throw the car off.</summary>
    public List<Vector2> hardDragZones = new();
    public float hardDragEvery = 9f;
    public int seed = 7;
    /// <summary>The bends of the level (from, to in metres), and their turn direction as the sign of z.</summary>
    public List<Vector2> bends = new();
    public List<float> bendTurns = new();
    /// <summary>Index into <see cref="bends"/> of the bend to leave on purpose; -1 never.</summary>
    public int crashOnBend = -1;
    public int revivesTapped, nextTapped;

    private bool _crashDone, _crashFlight, _crashArmed;
    private int _tapFrames;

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
        if (PanelTap(input)) return;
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
        if (!m.onPath && _crashArmed) { _crashArmed = false; _crashDone = true; _crashFlight = true; }
        if (!m.onPath && _crashFlight)
        {
            // leaving on purpose: turn further away from the bend
            dx = -30f * BendTurn(_crashBend);
        }
        else if (!m.onPath)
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
            _crashFlight = false;
            float target = _lane;
            int bend = CrashBendHere(m.distanceTravelled);
            if (bend >= 0)
            {
                // the outside of a right-hand bend is the left wall
                target = -1.3f * BendTurn(bend);
                _crashBend = bend;
                _crashArmed = true;
            }
            else if (_sinceHard > hardDragEvery && InZone(m.distanceTravelled))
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

    private int _crashBend;

    private float BendTurn(int i) => i >= 0 && i < bendTurns.Count ? MathF.Sign(bendTurns[i]) : 1f;

    private int CrashBendHere(float d)
    {
        if (_crashDone || crashOnBend < 0 || crashOnBend >= bends.Count) return -1;
        var b = bends[crashOnBend];
        return d >= b.X + 15f && d <= b.Y - 40f ? crashOnBend : -1;
    }

    /// <summary>Taps the panel's buttons once they are fully shown: next after a win, revive or retry after a loss.</summary>
    private bool PanelTap(ScriptedInput input)
    {
        var canvas = GameCanvasControl.Instance;
        var panel = canvas?.gameOverPanelControl;
        if (canvas == null || panel == null || !panel.gameObject.activeInHierarchy) return false;
        RectTransform? target = null;
        bool revive = false;
        if (canvas.gameState == GameState.LevelCompleted)
        {
            var next = panel.NextButton;
            if (next != null && next.isActiveAndEnabled && next.transform.localScale.X > 0.95f) target = next.rectTransform;
        }
        else if (canvas.gameState == GameState.LevelFailed && player != null && !player.isActiveAndEnabled)
        {
            var offer = panel.ReviveButton;
            var button = panel.HiddenRebornButton;
            if (offer != null && button != null && offer.activeInHierarchy && button.activeInHierarchy && offer.transform.localScale.X > 0.95f)
            {
                target = button.GetComponent<RectTransform>();
                revive = true;
            }
            else if (panel.NextButton != null && panel.NextButton.isActiveAndEnabled && panel.NextButton.transform.localScale.X > 0.95f
                     && (offer == null || !offer.activeInHierarchy || button == null || !button.activeInHierarchy))
                target = panel.NextButton.rectTransform;
        }
        var raw = input.current;
        if (target == null)
        {
            if (_tapFrames > 0 || (player != null && (!player.isActiveAndEnabled || (player._movements?.isfinish ?? false))))
            {
                // hands off while the panel comes up
                _tapFrames = 0;
                raw.mouseLeft = false;
                input.current = raw;
                _down = false;
                return true;
            }
            return false;
        }
        var r = target.screenRect;
        raw.mousePosition = new Vector2(r.center.X, Screen.height - r.center.Y);
        raw.mouseLeft = _tapFrames % 6 < 2;
        if (_tapFrames % 6 == 2)
        {
            if (revive) revivesTapped++;
            else nextTapped++;
        }
        _tapFrames++;
        _down = false;
        input.current = raw;
        return true;
    }

    private bool InZone(float d)
    {
        foreach (var z in hardDragZones)
            if (d >= z.X && d <= z.Y) return true;
        return false;
    }
}
