/*
 * Changes the virtual camera's settings over several frames by means of coroutines. PlayerFlyLand,
 * ShakeCamera and RaceFinish each start one and return at once. The follow offset is shared by the
 * flight, ground and finish blends, so flyBlend and groundBlend keep handles that let a new blend
 * stop the one it replaces. Awake has to fill the stage fields first, because writes to a null
 * stage are skipped.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Steers the race's virtual camera between its ground, flight and finish settings (follow offset,
/// yaw damping, far clip, motion blur) and shakes it on request.
/// </summary>
public sealed class CameraManagement : Component
{
    public static readonly Vector3 GroundOffset = new(0f, 7f, -10f);
    public static readonly Vector3 FlightOffset = new(0f, 8f, -10f);

    public VirtualCamera? virtualCamera;
    /// <summary>The virtual camera's noise stage (its amplitude gain is written).</summary>
    public VirtualCamera? noiseStage;
    /// <summary>The virtual camera's follow stage (its offset and yaw damping are written).</summary>
    public VirtualCamera? followStage;
    /// <summary>
    /// Handle of the latest flight blend, kept so that landing or finishing can stop it.
    /// </summary>
    public Routine? flyBlend;
    public Routine? groundBlend;

    public override void Awake()
    {
        virtualCamera = GetComponent<VirtualCamera>();
        // Both stages are the same object as virtualCamera, so all three are null together if the
        // component is missing.
        noiseStage = virtualCamera;
        followStage = virtualCamera;
    }

    public override void Start()
    {
        // Created but not started, so both handles are already filled when the first flight,
        // landing or finish stops them.
        flyBlend = CreateRoutine(BlendFollowOffset(FlightOffset, 0.3f));
        groundBlend = CreateRoutine(BlendFollowOffset(GroundOffset, 0f));
    }

    public void PlayerFlyLand(bool fly) => StartRoutine(FlyLandRoutine(fly));
    public void ShakeCamera(float intensity, float time) => StartRoutine(ShakeRoutine(intensity, time));
    public void RaceFinish(Vector3 offset, float delay) => StartRoutine(FinishFollowOffset(offset, delay));

    /// <summary>
    /// Looked up on each use, and null while there is no GameManager or it has no blur effect;
    /// SetBlur then does nothing.
    /// </summary>
    private static MotionBlur? Blur => GameManager.Instance?.motionBlurEffect;

    private static void SetBlur(bool on)
    {
        var b = Blur;
        if (b != null) b.enabled = on;
    }

    public IEnumerator BlendFollowOffset(Vector3 target, float delay)
    {
        yield return new WaitForSeconds(delay);
        float t = 0f;
        do
        {
            t += Time.deltaTime / 3f;
            // Each frame covers the fraction t of the distance still left, and t itself grows to 1
            // over three seconds. With frames of 0.3 s, t is 0.1 and then 0.2, leaving 0.9 and
            // then 0.72 of the way, so the move starts gently and closes in well before the end.
            if (followStage != null) followStage.followOffset += (target - followStage.followOffset) * Mathx.Clamp01(t);
            yield return null;
        } while (t < 1f);
        if (followStage != null) followStage.followOffset = target;
    }

    public IEnumerator FinishFollowOffset(Vector3 target, float delay)
    {
        yield return new WaitForSeconds(delay);
        // Both blends write followOffset every frame and would pull against this one. They are
        // stopped after the delay, so until then they carry on.
        StopRoutine(flyBlend);
        StopRoutine(groundBlend);
        SetBlur(false);
        float t = 0f;
        do
        {
            // No divisor here, so this blend takes one second rather than three.
            t += Time.deltaTime;
            if (followStage != null) followStage.followOffset += (target - followStage.followOffset) * Mathx.Clamp01(t);
            yield return null;
        } while (t < 1f);
        if (followStage != null) followStage.followOffset = target;
    }

    public IEnumerator ShakeRoutine(float intensity, float time)
    {
        if (noiseStage != null) noiseStage.amplitudeGain = intensity;
        float remaining = time;
        // A time of zero still shakes for one frame, while a negative one skips the loop and
        // clears the gain at once.
        while (remaining >= 0f)
        {
            remaining -= Time.deltaTime;
            yield return null;
        }
        if (noiseStage != null) noiseStage.amplitudeGain = 0f;
    }

    public IEnumerator FlyLandRoutine(bool fly)
    {
        if (fly)
        {
            SetBlur(false);
            // An iterator runs through once, so each flight needs a fresh routine; the opposite
            // blend is stopped before this one starts.
            flyBlend = CreateRoutine(BlendFollowOffset(FlightOffset, 0.3f));
            StopRoutine(groundBlend);
            flyBlend.Start();
            if (virtualCamera != null) virtualCamera.farClipPlane = 500f;
            float t = 0f;
            while (t < 1f)
            {
                t += Time.deltaTime / 0.4f;
                // Yaw damping is eased to zero over 0.4 s on take-off, whereas landing sets it
                // back to 1.5 in one step.
                if (followStage != null) followStage.yawDamping += (0f - followStage.yawDamping) * Mathx.Clamp01(t);
                yield return null;
            }
        }
        else
        {
            groundBlend = CreateRoutine(BlendFollowOffset(GroundOffset, 0f));
            StopRoutine(flyBlend);
            groundBlend.Start();
            if (virtualCamera != null) virtualCamera.farClipPlane = 250f;
            if (followStage != null) followStage.yawDamping = 1.5f;
            SetBlur(true);
        }
    }
}
