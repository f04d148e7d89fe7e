/*
 * Keeps the state of UI widgets as plain component data, with no layout or drawing. Toggle reports
 * changes through its event, while Image and Slider clamp what is written to them. The tween
 * interfaces let Tweens animate alpha and horizontal position without knowing the widget type.
 */
using System.Numerics;
using Engine;

namespace Game;

// Data-only stand-ins for the UI canvas while it is being written; replaced by the real one.

public sealed class Sprite
{
    public string name = "";
    public Sprite(string name = "") { this.name = name; }
}

public sealed class UnityEvent
{
    private readonly List<Action> _l = new();
    public void AddListener(Action a) => _l.Add(a);
    public void RemoveAllListeners() => _l.Clear();
    /// <summary>
    /// Runs over a copy, so a listener may add or clear listeners; the change counts from the next
    /// Invoke.
    /// </summary>
    public void Invoke() { foreach (var a in _l.ToArray()) a(); }
}

public sealed class UnityEvent<T>
{
    private readonly List<Action<T>> _l = new();
    public void AddListener(Action<T> a) => _l.Add(a);
    public void RemoveAllListeners() => _l.Clear();
    public void Invoke(T v) { foreach (var a in _l.ToArray()) a(v); }
}

public sealed class RectTransform : Component, ITweenAnchorX
{
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    /// <summary>
    /// Writes through to anchoredPosition and leaves its Y as it was.
    /// </summary>
    public float anchoredX { get => anchoredPosition.X; set => anchoredPosition.X = value; }
}

public sealed class Image : Component, ITweenAlpha
{
    public Color color = Color.white;
    public Sprite? sprite;
    private float _fill = 1f;
    public float fillAmount { get => _fill; set => _fill = Mathx.Clamp01(value); }
    public float alpha { get => color.a; set => color.a = value; }
}

public sealed class Text : Component, ITweenAlpha
{
    public string text = "";
    public Color color = Color.white;
    public float alpha { get => color.a; set => color.a = value; }
}

public sealed class Button : Component
{
    public readonly UnityEvent onClick = new();
    public Image? image => GetComponent<Image>();
}

public sealed class Toggle : Component
{
    private bool _on;
    public readonly UnityEvent<bool> onValueChanged = new();
    public bool isOn
    {
        get => _on;
        // Writing the same value raises no event. The field changes first, so listeners read the
        // new state and may write it back without recursion.
        set { if (_on == value) return; _on = value; onValueChanged.Invoke(value); }
    }
}

public sealed class Slider : Component
{
    public float minValue, maxValue = 1f;
    private float _v;
    /// <summary>
    /// Clamped only on writing: changing the limits later leaves the stored value as it is.
    /// </summary>
    public float value { get => _v; set => _v = Mathx.Clamp(value, minValue, maxValue); }
}

public sealed class InputField : Component
{
    public string text = "";
}
