/*
 * Turns touch input into the deviation of the PathFollower it refers to. Update handles the touch,
 * picks the sound, and then either calls Steer during the race or eases the car to finishDeviation
 * after the finish. Steer moves targetDeviation and writes the car's deviation from it, which
 * PathFollower then turns into a position; in flight it also calls TiltBody. Land sets
 * targetDeviation in return, so both sides agree when the car is back on the slide.
 */
using Engine;

namespace Game;

/// <summary>
/// The player's finger on the slide: the first touch starts the race, dragging moves a steering target
/// across the slide that the car eases to, lifting the finger lets the target drift back to the centre;
/// in flight dragging turns the heading and rolls the body. Also plays the engine and wind sounds.
/// </summary>
public sealed class Player : Component
{
    public float releaseHardness = 1f;
    public float dragControl = 1f;
    public float leftRightRotation = 9f;
    public PathFollower? _movements;
    public Transform? WheelFrontLeft, WheelFrontRight, WheelBackLeft, WheelBackRight;
    public bool permitControl = true;
    public float finishDeviation;
    internal AudioSource? engineAudio;
    internal float lastMouseX;
    internal float dragDelta;
    public float targetDeviation;
    public bool touched;
    internal float steerResponsiveness;
    internal float airTilt;

    public float AirTilt => airTilt;

    public override void Awake()
    {
        engineAudio = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        engineAudio.loop = true;
        engineAudio.volume = 0.3f;
        engineAudio.priority = 250;
    }

    public override void Update()
    {
        var m = _movements;
        if (m == null) return;
        float dt = Time.deltaTime;
        // Speeds up to 30 give 10, 36 gives 12, and 45 or more gives 15.
        steerResponsiveness = Mathx.Clamp(m.speed / 3f, 10f, 15f);
        if (Input.GetMouseButtonDown(0))
        {
            m.isStart = true;
            // The drag is measured from where the finger lands, so touching a new spot does not
            // jerk the steering.
            lastMouseX = Input.mousePosition.X;
            touched = true;
        }
        if (Input.GetMouseButtonUp(0)) touched = false;

        if (!m.isStart)
        {
            Play("idle");
            if (engineAudio != null) { engineAudio.volume = 0.5f; engineAudio.loop = true; }
        }
        else if (!m.isfinish)
        {
            if (m.onPath)
            {
                string? clip = EngineClip(m.speed);
                if (clip != null)
                {
                    Play(clip);
                    if (engineAudio != null) { engineAudio.volume = 0.3f; engineAudio.loop = true; }
                }
                if (Log.Enabled) Log.Info("Player Speed:" + m.speed);   // built only when the log is on
            }
            Steer(m, dt);
        }

        if (m.isfinish)
        {
            // The finish line can refuse the sideways move. The target then copies the current
            // deviation, so the assignment below changes nothing.
            if (m.finishLine == null || m.finishLine.MayMoveAcross(m, finishDeviation))
                targetDeviation += (finishDeviation - targetDeviation) * Mathx.Clamp01(dt * releaseHardness * 0.5f);
            else targetDeviation = m.deviation;   // hold the place across the slide
            m.deviation = targetDeviation;
            if (engineAudio != null) Destroy(engineAudio);
        }
    }

    private void Steer(PathFollower m, float dt)
    {
        if (touched)
        {
            float x = Input.mousePosition.X;
            // Measured before the permitControl test, so movement made while control is blocked is
            // used up and does not arrive as one jump afterwards.
            dragDelta = x - lastMouseX;
            lastMouseX = x;
        }
        else dragDelta = 0f;
        if (!permitControl) return;
        if (m.onPath && touched)
        {
            airTilt = 0f;
            // The drag moves the target at once and the car closes part of the gap each frame: at
            // a responsiveness of 10 and 0.02 s, a fifth of it.
            targetDeviation = Mathx.Clamp(targetDeviation + dragDelta * dragControl * dt, -0.98f, 0.98f);
            m.deviation += (targetDeviation - m.deviation) * Mathx.Clamp01(steerResponsiveness * dt);
        }
        else
        {
            // Reached with the finger up or in flight. The deviation takes the target's value
            // directly here, so both return to the centre together.
            targetDeviation += (0f - targetDeviation) * Mathx.Clamp01(dt * releaseHardness);
            m.deviation = targetDeviation;
            if (!m.onPath)
            {
                Play("Wind");
                if (engineAudio != null) engineAudio.volume = 1f;
                TiltBody(dragDelta);
            }
        }
    }

    /// <summary>The engine clip for a speed; null where the current clip plays on.</summary>
    public static string? EngineClip(float v)
    {
        // The bounds are strict, so exactly 20 or 40, and anything up to 1, give null, and Update
        // then leaves clip and volume alone.
        if (v > 1f && v < 20f) return "low_off";
        if (v > 20f && v < 40f) return "med_on";
        if (v > 40f) return "high_on";
        return null;
    }

    private void Play(string clip)
    {
        if (engineAudio != null) AudioController.instance?.PlayAudio(clip, engineAudio);
    }

    /// <summary>
    /// Blocks steering for 0.35 s from take-off; Land also restores control itself.
    /// </summary>
    public void DisallowControl()
    {
        permitControl = false;
        Tweens.DelayedCall(this, 0.35f, AllowControl, true);
    }

    public void AllowControl() => permitControl = true;

    public void RotateWheel()
    {
        if (_movements == null) return;
        // Degrees for this frame: a speed of 50 over 0.02 s turns the wheels by 20.
        float a = _movements.speed * 20f * Time.deltaTime;
        foreach (var w in new[] { WheelFrontLeft, WheelFrontRight, WheelBackLeft, WheelBackRight })
            w?.Rotate(a, 0f, 0f, Space.Self);
    }

    public void TiltBody(float drag)
    {
        if (_movements == null) return;
        float dt = Time.deltaTime;
        transform.Rotate(0f, leftRightRotation * drag * dt, 0f, Space.Self);
        // The heading turns during the rise too, but the roll waits until istransation drops.
        if (_movements.istransation) return;
        if (drag != 0f) airTilt += releaseHardness * drag * dt;
        else airTilt += (0f - airTilt) * Mathx.Clamp01(releaseHardness * dt);
        airTilt = Mathx.Clamp(airTilt, -30f, 30f);
        var e = _movements.Car.localEulerAngles;
        _movements.Car.localEulerAngles = new System.Numerics.Vector3(e.X, e.Y, -airTilt);
    }
}
