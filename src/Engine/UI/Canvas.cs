using System.Numerics;

namespace Engine;

/// <summary>How a canvas follows the window from its reference resolution.</summary>
public enum CanvasScaleMode
{
    /// <summary>Matches the height, the width or a blend of both (<see cref="Canvas.matchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>
    /// Scales by the constraining side, so the canvas is never smaller than the reference resolution
    /// in either direction: a layout made for the reference fits every window, and the spare room
    /// opens up along the other side.
    /// </summary>
    Expand,
}

/// <summary>
/// A screen-overlay canvas: the root of a tree of UI objects. Its box is the whole window measured in
/// canvas units; the canvas scales with the window from <see cref="referenceResolution"/>, matching
/// the height (<see cref="matchWidthOrHeight"/> = 1, the default), the width (0) or a blend of both,
/// or, with <see cref="scaleMode"/> Expand, by the constraining side.
/// Canvases draw in ascending <see cref="sortingOrder"/> (equal orders in hierarchy order), over the
/// 3D view and under the ad layer.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1280f, 720f);
    public CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight;
    public float matchWidthOrHeight = 1f;
    public int sortingOrder;

    internal int registration;

    /// <summary>Window pixels per canvas unit for the current window size.</summary>
    public float scaleFactor => ScaleFor(Screen.width, Screen.height);

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f || screenWidth <= 0 || screenHeight <= 0) return 1f;
        if (scaleMode == CanvasScaleMode.Expand)
            return MathF.Min(screenWidth / referenceResolution.X, screenHeight / referenceResolution.Y);
        float lw = MathF.Log2(screenWidth / referenceResolution.X);
        float lh = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Mathx.Clamp01(matchWidthOrHeight));
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            float s = scaleFactor;
            return new Vector2(Screen.width / s, Screen.height / s);
        }
    }

    public RectTransform rectTransform => UiSystem.RectOf(gameObject);

    public override void Awake() => _ = rectTransform;
    public override void OnEnable() => Runtime.Current.GetSystem<UiSystem>().Register(this);
    public override void OnDisable()
    {
        if (Runtime.HasCurrent) Runtime.Current.FindSystem<UiSystem>()?.Unregister(this);
    }
}

/// <summary>
/// Fades, locks or lets clicks through a whole branch of the UI: <see cref="alpha"/> multiplies into
/// every graphic below, <see cref="interactable"/> off disables the controls below, and
/// <see cref="blocksRaycasts"/> off makes the branch invisible to the pointer.
/// </summary>
public sealed class CanvasGroup : Component, ITweenAlpha
{
    private float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Mathx.Clamp01(value); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Ignores the groups above this one.</summary>
    public bool ignoreParentGroups;
}
