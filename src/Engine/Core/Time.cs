/*
 * Exposes the current Runtime's clocks as static properties and holds no state itself, so values
 * follow whichever runtime is current. Setters write straight through to that runtime, some after
 * limiting the value.
 */
namespace Engine;

/// <summary>Frame and physics time. Inside a fixed update, deltaTime is the fixed step.</summary>
public static class Time
{
    private static Runtime R => Runtime.Current;
    public static float deltaTime => R.inFixedStep ? R.fixedDeltaTime : R.deltaTime;
    public static float unscaledDeltaTime => R.unscaledDeltaTime;
    public static float time => (float)(R.inFixedStep ? R.fixedTime : R.time);
    public static double timeAsDouble => R.time;
    public static float unscaledTime => (float)R.unscaledTime;
    public static float realtimeSinceStartup => (float)R.realtimeSinceStartup;
    public static float fixedTime => (float)R.fixedTime;
    public static long frameCount => R.frameCount;
    public static bool inFixedTimeStep => R.inFixedStep;

    public static float fixedDeltaTime
    {
        get => R.fixedDeltaTime;
        // Keeps the step above zero: setting 0 stores 0.0001, so physics time still advances with
        // each step.
        set => R.fixedDeltaTime = MathF.Max(0.0001f, value);
    }

    public static float maximumDeltaTime
    {
        get => R.maximumDeltaTime;
        set => R.maximumDeltaTime = value;
    }

    /// <summary>0 stops the physics steps and scaled time.</summary>
    public static float timeScale
    {
        get => R.timeScale;
        // Negative values become 0, so scaled time can stop but not run backwards.
        set => R.timeScale = MathF.Max(0f, value);
    }
}
