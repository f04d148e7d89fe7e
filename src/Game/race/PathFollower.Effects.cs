/*
 * Runs timed changes to the car's deviation and speed factor as coroutines. Each Apply method only
 * starts its routine; the routine then restores its flag or factor after the wait, while a
 * deviation push stays in place.
 */
using System.Collections;
using Engine;

namespace Game;

// Timed pushes from the bumpers: a sideways shift, a steering block and a speed factor.
public sealed partial class PathFollower
{
    public void ApplyTempDeviation(float modification, float duration) => StartRoutine(TempDeviationRoutine(modification, duration));
    public void ApplyDeviationStop(float duration) => StartRoutine(DeviationStopRoutine(duration));
    public void ApplyTempMultiplicator(float multiplicator, float duration) => StartRoutine(TempMultiplicatorRoutine(multiplicator, duration));

    public IEnumerator TempDeviationRoutine(float modification, float duration)
    {
        deviationModifAuthorization = false;
        dropspark?.Play();
        float timer = 0f;   // a float sum of steps: it can fall just short and add one more pass
        while (timer < duration)
        {
            float step = Time.fixedDeltaTime;
            // Each pass adds its share, so the total comes to about modification: 0.3 over 0.5 s
            // in 0.02 s steps adds 0.012 a pass. A duration of zero or less skips the loop, and
            // the division with it.
            deviation += step * modification / duration;
            timer += step;
            yield return WaitForFixedUpdate.Instance;
        }
        deviationModifAuthorization = true;
        dropspark?.Stop();
    }

    public IEnumerator DeviationStopRoutine(float duration)
    {
        deviationModifAuthorization = false;
        yield return new WaitForSeconds(duration);
        deviationModifAuthorization = true;
    }

    public IEnumerator TempMultiplicatorRoutine(float multiplicator, float duration)
    {
        // Added rather than assigned, so overlapping boosts stack and each takes back just its own
        // share: 1.5 adds 0.5.
        speedMultiplicator += multiplicator - 1f;
        ShowObject(nos, true);
        dropspark?.Play();
        ShakeCamera(0.6f, duration + 0.4f);
        yield return new WaitForSeconds(duration);
        speedMultiplicator -= multiplicator - 1f;
        yield return new WaitForSeconds(duration + 0.4f);
        ShowObject(nos, false);
        dropspark?.Stop();
    }
}
