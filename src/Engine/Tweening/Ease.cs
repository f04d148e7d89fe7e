namespace Engine;

/// <summary>Easing curves. <see cref="Default"/> is out-quadratic.</summary>
public enum Ease { Default, Linear, InQuad, OutQuad, InOutQuad, InSine, OutSine, InOutSine, OutBack, InBack, OutCubic, InOutCubic }

public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,
}

public static class Easing
{
    /// <summary>Overshoot of the back eases.</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>The eased fraction for t in [0, 1]; 0 and 1 map exactly onto 0 and 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.Default:
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad:
                if (t < 0.5f) return 2f * t * t;
                { float u = -2f * t + 2f; return 1f - u * u * 0.5f; }
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.OutBack:
            {
                const float c3 = BackOvershoot + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + BackOvershoot * u * u;
            }
            case Ease.InBack:
            {
                const float c3 = BackOvershoot + 1f;
                return c3 * t * t * t - BackOvershoot * t * t;
            }
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic:
                if (t < 0.5f) return 4f * t * t * t;
                { float u = -2f * t + 2f; return 1f - u * u * u * 0.5f; }
            default: return t;
        }
    }
}
