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
/// Draws the forced interstitial's countdown while its object is active: a dimmed card, a ring filled
/// by the first child's image and the seconds left from the second child's second child.
/// </summary>
public sealed class CountDownView : Component
{
    public string caption = "Ad break in";

    public override void OnGUI()
    {
        float w = Screen.width, h = Screen.height, s = MathF.Max(1f, h / 720f);
        var t = transform;
        var image = t.childCount > 0 ? t.GetChild(0).gameObject.GetComponent<FillImage>() : null;
        var text = t.childCount > 1 && t.GetChild(1).childCount > 1 ? t.GetChild(1).GetChild(1).gameObject.GetComponent<OverlayText>() : null;
        int old = GUI.Layer;
        GUI.Layer = 900;
        var card = new Rect(w * 0.5f - 150 * s, h * 0.5f - 110 * s, 300 * s, 220 * s);
        GUI.Box(card, new Color(0.11f, 0.21f, 0.34f, 0.88f), 18f * s);
        GUI.Label(new Rect(card.x, card.y + 12 * s, card.width, 30 * s), caption,
            new GuiStyle(TextAnchor.MiddleCenter, (int)(22 * s), Color.white) { bold = true });
        var centre = new Vector2(card.center.X, card.y + 130 * s);
        float r = 58 * s;
        Runtime.Current.Gui.Add(new GuiCommand
        {
            kind = GuiKind.Ring, rect = new Rect(centre.X - r, centre.Y - r, 2 * r, 2 * r), radius = r, thickness = 10 * s,
            fill = Mathx.Clamp01(image?.fillAmount ?? 0f), color = image?.color ?? Color.white, layer = 901,
        });
        GUI.Label(new Rect(centre.X - r, centre.Y - r, 2 * r, 2 * r), text?.text ?? "",
            new GuiStyle(TextAnchor.MiddleCenter, (int)(54 * s), text?.color ?? Color.white) { bold = true });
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
