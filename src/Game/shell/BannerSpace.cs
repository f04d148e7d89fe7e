using System.Numerics;
using Engine;
using Engine.Ads;

namespace Game;

/// <summary>
/// Keeps a screen's content clear of the banner strip: its box stretches over the parent's, minus the
/// strip at the top or bottom edge (where the ads controller places the banner) and a small gap. The
/// room is kept whether a banner is up yet or not, so nothing jumps when the banner appears.
/// </summary>
public sealed class BannerSpace : Component
{
    /// <summary>Room between the strip and the content, canvas units.</summary>
    public float gap = 10f;

    /// <summary>The strip's height in canvas units as last applied.</summary>
    public float Reserved { get; private set; }

    public static AdPosition BannerPosition
        => AdsContr.INSTANCE?.adsSetting?.topBanner == true ? AdPosition.Top : AdPosition.Bottom;

    public override void Awake() => Apply();
    public override void OnEnable() => Apply();
    // before the pointer is routed and the screen drawn, so a resized window is laid out at once
    public override void Update() => Apply();

    public void Apply()
    {
        var rt = GetComponent<RectTransform>();
        var canvas = GetComponentInParent<Canvas>();
        if (rt == null || canvas == null) return;
        int w = Screen.width, h = Screen.height;
        float s = canvas.ScaleFor(w, h);
        var pos = BannerPosition;
        Reserved = BannerLayout.Strip(AdSize.Banner, pos, w, h).height / s + gap;
        var size = new Vector2(0f, -Reserved);
        var at = new Vector2(0f, pos == AdPosition.Top ? -Reserved * 0.5f : Reserved * 0.5f);
        // written only when they change, so a still window leaves the box untouched
        if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
        if (rt.anchorMax != Vector2.One) rt.anchorMax = Vector2.One;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        if (rt.anchoredPosition != at) rt.anchoredPosition = at;
    }
}
