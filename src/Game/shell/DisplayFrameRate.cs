using System.Globalization;
using Engine;

namespace Game;

public enum FrameRateAlignment
{
    Nothing = 0,
    UpperLeft = 1,
    UpperCenter = 2,
    UpperRight = 3,
    MiddleLeft = 4,
    MiddleCenter = 5,
    MiddleRight = 6,
    LowerLeft = 7,
    LowerCenter = 8,
    LowerRight = 9,
}

/// <summary>
/// Draws a smoothed frame time and frame rate over the game, in a chosen corner or edge. With a
/// <see cref="toggleKey"/> set, that key hides the line and brings it back where it was.
/// </summary>
public sealed class DisplayFrameRate : Component
{
    public const string DebugObjectName = "FrameRate";

    public FrameRateAlignment selectAlignment = FrameRateAlignment.Nothing;
    public Color textColor = new(0f, 1f, 1f, 1f);
    public int fontSize = 10;
    public TextAnchor anchor = TextAnchor.UpperLeft;
    public float smoothedDeltaTime;
    public Key toggleKey = Key.None;
    /// <summary>GUI layer of the line: over the game's canvases (up to 999), under the ad layer.</summary>
    public int guiLayer;
    private FrameRateAlignment _hiddenAlignment = FrameRateAlignment.Nothing;

    public override void Awake() => SetAlignment(selectAlignment);

    /// <summary>Shows the line at this place (Nothing hides it), with the text anchor that goes with it.</summary>
    public void SetAlignment(FrameRateAlignment a)
    {
        selectAlignment = a;
        if (a >= FrameRateAlignment.UpperLeft && a <= FrameRateAlignment.LowerRight)
            anchor = (TextAnchor)((int)a - 1);
    }

    public override void Update()
    {
        // real frame time: a paused game (time scale 0) still shows how fast frames come
        smoothedDeltaTime += (Time.unscaledDeltaTime - smoothedDeltaTime) * 0.1f;
        if (toggleKey != Key.None && Input.GetKeyDown(toggleKey)) Toggle();
    }

    /// <summary>Hides a shown line, or shows a hidden one where it was before.</summary>
    public void Toggle()
    {
        if (selectAlignment != FrameRateAlignment.Nothing)
        {
            _hiddenAlignment = selectAlignment;
            SetAlignment(FrameRateAlignment.Nothing);
        }
        else if (_hiddenAlignment != FrameRateAlignment.Nothing) SetAlignment(_hiddenAlignment);
    }

    /// <summary>
    /// The testers' overlay: one object that survives scene loads, so every scene shows it, in the
    /// lower-left corner (clear of the banner strip and the screens' buttons); F3 toggles it.
    /// </summary>
    public static DisplayFrameRate CreateDebugOverlay()
    {
        var o = new SceneObject(DebugObjectName);
        DontDestroyOnLoad(o);
        var f = o.AddComponent<DisplayFrameRate>();
        f.fontSize = 18;
        f.toggleKey = Key.F3;
        f.guiLayer = 999;
        f.SetAlignment(FrameRateAlignment.LowerLeft);
        return f;
    }

    /// <summary>The overlay's line, for example "16.7 ms (60 FPS)".</summary>
    public string Text => string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} FPS)",
        smoothedDeltaTime * 1000f, 1f / smoothedDeltaTime);

    public override void OnGUI()
    {
        if (selectAlignment == FrameRateAlignment.Nothing) return;
        var style = new GuiStyle(anchor, fontSize, textColor);
        int layer = GUI.Layer;
        GUI.Layer = guiLayer;
        GUI.Label(new Rect(0, 0, Screen.width, Screen.height), Text, style);
        GUI.Layer = layer;
    }
}
