using System.Numerics;
using Engine;

namespace Game;

/// <summary>An image whose fill shows a progress (drawn by its overlay).</summary>
public sealed class FillImage : Component
{
    public float fillAmount;
    public Color color = Color.Hex("#FF9F1C");
}

/// <summary>A text shown by its overlay.</summary>
public sealed class OverlayText : Component
{
    public string text = "";
    public Color color = Color.white;
}

/// <summary>
/// Draws the forced interstitial's countdown while its object is active: a dimmed strip at the top
/// centre, under the race HUD's level label and progress bar, so the car being driven stays in view;
/// a ring filled by the first child's image holds the seconds left from the second child's second child.
/// Scaled by the window's constraining side like the screens, never below a readable size.
/// </summary>
public sealed class CountDownView : Component
{
    public string caption = "Ad break in";
    /// <summary>The card at the 1280x720 reference: its size and its top below the window's top edge.</summary>
    public static readonly Vector2 CardSize = new(340f, 104f);
    public const float CardTop = 148f;

    /// <summary>Where the card lies in a window of this size (pixels, top-left origin); below a banner at the top.</summary>
    public static Rect Card(float w, float h)
    {
        float s = Scale(w, h);
        float top = CardTop * s;
        if (BannerSpace.BannerPosition == Engine.Ads.AdPosition.Top)
            top += Engine.Ads.BannerLayout.Strip(Engine.Ads.AdSize.Banner, Engine.Ads.AdPosition.Top, (int)w, (int)h).height;
        return new Rect(w * 0.5f - CardSize.X * 0.5f * s, top, CardSize.X * s, CardSize.Y * s);
    }

    private static float Scale(float w, float h) => MathF.Max(0.75f, MathF.Min(w / 1280f, h / 720f));

    public override void OnGUI()
    {
        float w = Screen.width, h = Screen.height, s = Scale(w, h);
        var t = transform;
        var image = t.childCount > 0 ? t.GetChild(0).gameObject.GetComponent<FillImage>() : null;
        var text = t.childCount > 1 && t.GetChild(1).childCount > 1 ? t.GetChild(1).GetChild(1).gameObject.GetComponent<OverlayText>() : null;
        int old = GUI.Layer;
        GUI.Layer = 900;
        var card = Card(w, h);
        GUI.Box(card, new Color(0.11f, 0.21f, 0.34f, 0.88f), 18f * s);
        float r = 38f * s;
        var centre = new Vector2(card.x + card.width - 16f * s - r, card.center.Y);
        GUI.Label(new Rect(card.x + 18f * s, card.y, centre.X - r - card.x - 26f * s, card.height), caption,
            new GuiStyle(TextAnchor.MiddleCenter, (int)(28 * s), Color.white) { bold = true });
        Runtime.Current.Gui.Add(new GuiCommand
        {
            kind = GuiKind.Ring, rect = new Rect(centre.X - r, centre.Y - r, 2 * r, 2 * r), radius = r, thickness = 8 * s,
            fill = Mathx.Clamp01(image?.fillAmount ?? 0f), color = image?.color ?? Color.white, layer = 901,
        });
        GUI.Label(new Rect(centre.X - r, centre.Y - r, 2 * r, 2 * r), text?.text ?? "",
            new GuiStyle(TextAnchor.MiddleCenter, (int)(40 * s), text?.color ?? Color.white) { bold = true });
        GUI.Layer = old;
    }
}

/// <summary>Builds the ads objects: the controller with its "CountDown" overlay, and the callback queue.</summary>
public static class AdsObjects
{
    public static AdsContr Create(string name = "AdsContr")
    {
        var q = new SceneObject(nameof(ThreadedCallbackManager));
        q.AddComponent<ThreadedCallbackManager>();
        var root = new SceneObject(name);
        var countDown = new SceneObject("CountDown");
        countDown.transform.SetParent(root.transform, false);
        var overlay = new SceneObject("Overlay");
        overlay.transform.SetParent(countDown.transform, false);
        overlay.AddComponent<CountDownView>();
        var fill = new SceneObject("Fill");
        fill.transform.SetParent(overlay.transform, false);
        fill.AddComponent<FillImage>();
        var label = new SceneObject("Label");
        label.transform.SetParent(overlay.transform, false);
        var caption = new SceneObject("Caption");
        caption.transform.SetParent(label.transform, false);
        var seconds = new SceneObject("Seconds");
        seconds.transform.SetParent(label.transform, false);
        seconds.AddComponent<OverlayText>();
        overlay.SetActive(false);
        return root.AddComponent<AdsContr>();
    }
}
