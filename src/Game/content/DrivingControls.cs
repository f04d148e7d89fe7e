using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The on-screen driving buttons: steer left and right at the bottom left, gas, brake and handbrake at
/// the bottom right. They hold the axes the standard vehicle input reads ("Horizontal", "Vertical",
/// "Jump", and "Fire2"/"Fire3" for cars set to separate throttle and brake axes).
/// </summary>
public static class DrivingControls
{
    public static TouchControls Build(UiBuilder ui, RectTransform? parent = null)
    {
        var group = ui.Group("DrivingControls", parent);
        var controls = group.gameObject.AddComponent<TouchControls>();
        HoldButton Hold(string name, Vector2 anchor, Vector2 pos, Vector2 size, string label, Color color)
        {
            var rt = ui.Object(name, group, anchor, pos, size);
            var img = rt.gameObject.AddComponent<Image>();
            img.sprite = Sprite.RoundedRect(28f);
            img.color = color.WithAlpha(0.78f);
            img.raycastTarget = true;
            img.shadowColor = UiColors.Shadow;
            img.shadowOffset = new Vector2(0f, -5f);
            img.shadowSoftness = 8f;
            var t = ui.Text("Text", rt, UiBuilder.Center, Vector2.Zero, size, label, 34, Color.white, TextAnchor.MiddleCenter, true);
            t.rectTransform.Stretch();
            return rt.gameObject.AddComponent<HoldButton>();
        }
        var left = Hold("SteerLeftButton", UiBuilder.BottomLeft, new Vector2(30, 30), new Vector2(150, 150), "<", UiColors.DeepBlue);
        var right = Hold("SteerRightButton", UiBuilder.BottomLeft, new Vector2(200, 30), new Vector2(150, 150), ">", UiColors.DeepBlue);
        var gas = Hold("GasButton", UiBuilder.BottomRight, new Vector2(-30, 30), new Vector2(150, 190), "GAS", UiColors.Green);
        var brake = Hold("BrakeButton", UiBuilder.BottomRight, new Vector2(-200, 30), new Vector2(150, 150), "BRAKE", UiColors.Red);
        var hand = Hold("HandbrakeButton", UiBuilder.BottomRight, new Vector2(-200, 200), new Vector2(150, 80), "HAND", UiColors.Accent);
        controls.Bind(left, "Horizontal", -1f);
        controls.Bind(right, "Horizontal", 1f);
        controls.Bind(gas, "Vertical", 1f);
        controls.Bind(brake, "Vertical", -1f);
        controls.Bind(gas, "Fire2", 1f);
        controls.Bind(brake, "Fire3", 1f);
        controls.Bind(hand, "Jump", 1f);
        return controls;
    }
}
