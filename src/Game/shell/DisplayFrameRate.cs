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

/// <summary>Draws a smoothed frame time and frame rate over the game, in a chosen corner or edge.</summary>
public sealed class DisplayFrameRate : Component
{
    public FrameRateAlignment selectAlignment = FrameRateAlignment.Nothing;
    public Color textColor = new(0f, 1f, 1f, 1f);
    public int fontSize = 10;
    public TextAnchor anchor = TextAnchor.UpperLeft;
    public float smoothedDeltaTime;

    public override void Awake()
    {
        if (selectAlignment >= FrameRateAlignment.UpperLeft && selectAlignment <= FrameRateAlignment.LowerRight)
            anchor = (TextAnchor)((int)selectAlignment - 1);
    }

    public override void Update()
    {
        // real frame time: a paused game (time scale 0) still shows how fast frames come
        smoothedDeltaTime += (Time.unscaledDeltaTime - smoothedDeltaTime) * 0.1f;
    }

    /// <summary>The overlay's line, for example "16.7 ms (60 FPS)".</summary>
    public string Text => string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} FPS)",
        smoothedDeltaTime * 1000f, 1f / smoothedDeltaTime);

    public override void OnGUI()
    {
        if (selectAlignment == FrameRateAlignment.Nothing) return;
        var style = new GuiStyle(anchor, fontSize, textColor);
        GUI.Label(new Rect(0, 0, Screen.width, Screen.height), Text, style);
    }
}
