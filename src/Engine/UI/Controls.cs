using System.Numerics;

namespace Engine;

/// <summary>
/// A UI component that takes the pointer. A press lands on the topmost graphic that catches the
/// pointer; the nearest of these components on that object or above it handles it.
/// </summary>
public abstract class UiBehaviour : Component
{
    public RectTransform rectTransform => UiSystem.RectOf(gameObject);

    public override void Awake() => _ = rectTransform;

    /// <summary>Whether the control answers the pointer now (the pointer is still caught when not).</summary>
    internal virtual bool Usable => true;
    /// <summary>Counts as UI for <see cref="UiSystem.IsPointerOverUi"/>.</summary>
    internal virtual bool CountsAsUi => true;
    internal virtual void PointerDown(Vector2 windowPos) { }
    internal virtual void PointerDrag(Vector2 windowPos) { }
    internal virtual void PointerUp(Vector2 windowPos) { }
    internal virtual void PointerClick(Vector2 windowPos) { }
}

/// <summary>A control that can be switched off, with a tint on its target graphic while pressed or off.</summary>
public abstract class Selectable : UiBehaviour
{
    public bool interactable = true;
    /// <summary>The graphic tinted by the control's state; defaults to the graphic on the same object.</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.85f, 0.85f, 0.85f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    public override void Awake()
    {
        base.Awake();
        targetGraphic ??= GetComponent<Graphic>();
    }

    public override void OnEnable() => Runtime.Current.GetSystem<UiSystem>().Track(this);
    public override void OnDisable()
    {
        if (targetGraphic != null) targetGraphic.stateTint = Color.white;
        if (Runtime.HasCurrent) Runtime.Current.FindSystem<UiSystem>()?.Untrack(this);
    }

    /// <summary>Interactable, and no canvas group above turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (Transform? t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled)
            {
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) break;
            }
            if (t.gameObject.GetComponent<Canvas>() != null) break;
        }
        return true;
    }

    internal override bool Usable => IsInteractable();
    internal bool pressed;
}

/// <summary>A push button: a press and a release over it is a click. Shrinks a little while held.</summary>
public sealed class Button : Selectable
{
    public readonly UiEvent onClick = new();
    /// <summary>The scale a held button shrinks to.</summary>
    public float pressedScale = 0.95f;

    /// <summary>Clicks the button from code, as a tap would (nothing when it is not interactable).</summary>
    public void Press()
    {
        if (isActiveAndEnabled && IsInteractable()) onClick.Invoke();
    }

    internal override void PointerClick(Vector2 windowPos) => onClick.Invoke();
}

/// <summary>
/// An on/off switch. <see cref="onValueChanged"/> is raised only when the value really changes. In a
/// <see cref="ToggleGroup"/> at most one toggle is on, and unless the group allows it the one that is
/// on cannot be switched off by a tap.
/// </summary>
public sealed class Toggle : Selectable
{
    public readonly UiEvent<bool> onValueChanged = new();
    /// <summary>Shown while on (a check mark, a selection ring).</summary>
    public Graphic? graphic;
    private bool _isOn;
    private ToggleGroup? _group;

    public new bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (_group != null)
            {
                _group.Register(this);
                if (_isOn) _group.NotifyToggleOn(this, true);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public override void Awake()
    {
        base.Awake();
        RefreshGraphic();
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { RefreshGraphic(); return; }
        bool was = _isOn;
        _isOn = value;
        if (_group != null && !_isOn && !_group.allowSwitchOff && !_group.AnyTogglesOn() && _group.Contains(this) && gameObject.activeInHierarchy)
            _isOn = true;   // the group needs one toggle on
        else if (_group != null && _isOn)
            _group.NotifyToggleOn(this, notify);
        RefreshGraphic();
        if (notify && was != _isOn) onValueChanged.Invoke(_isOn);
    }

    private void RefreshGraphic()
    {
        if (graphic != null) graphic.enabled = _isOn;
    }

    internal override void PointerClick(Vector2 windowPos) => isOn = !isOn;

    public override void OnDestroy() => _group?.Unregister(this);
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    private readonly List<Toggle> _toggles = new();

    public IReadOnlyList<Toggle> toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);
    internal bool Contains(Toggle t) => _toggles.Contains(t);

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles) if (t.isOn) return true;
        return false;
    }

    public Toggle? ActiveToggle()
    {
        foreach (var t in _toggles) if (t.isOn) return t;
        return null;
    }

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t == on || !t.isOn) continue;
            if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
            if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        allowSwitchOff = old;
    }
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, dragged left to right. Every
/// value set is clamped to the range (and rounded with <see cref="wholeNumbers"/>); reading it back
/// gives the clamped value. <see cref="onValueChanged"/> is raised when the value changes.
/// </summary>
public sealed class Slider : Selectable
{
    public readonly UiEvent<float> onValueChanged = new();
    /// <summary>Stretched from the left to the value (its anchorMax.x follows the normalised value).</summary>
    public RectTransform? fillRect;
    /// <summary>Placed at the value (its anchors' x follow the normalised value).</summary>
    public RectTransform? handleRect;
    private float _min, _max = 1f, _value;
    private bool _whole;

    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => Mathx.Approximately(_min, _max) ? 0f : Mathx.InverseLerp(_min, _max, _value);
        set => this.value = Mathx.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Mathx.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != _value;
        _value = v;
        RefreshVisuals();
        if (changed && notify) onValueChanged.Invoke(_value);
    }

    public override void Awake()
    {
        base.Awake();
        RefreshVisuals();
    }

    private void RefreshVisuals()
    {
        float n = normalizedValue;
        if (fillRect != null) { fillRect.anchorMin = new Vector2(0f, fillRect.anchorMin.Y); fillRect.anchorMax = new Vector2(n, fillRect.anchorMax.Y); }
        if (handleRect != null) { handleRect.anchorMin = new Vector2(n, handleRect.anchorMin.Y); handleRect.anchorMax = new Vector2(n, handleRect.anchorMax.Y); }
    }

    private void DragTo(Vector2 windowPos)
    {
        var r = rectTransform.screenRect;
        if (r.width <= 0f) return;
        normalizedValue = Mathx.Clamp01((windowPos.X - r.x) / r.width);
    }

    internal override void PointerDown(Vector2 windowPos) => DragTo(windowPos);
    internal override void PointerDrag(Vector2 windowPos) => DragTo(windowPos);
}

public enum InputContentType { Standard, IntegerNumber, DecimalNumber }

/// <summary>
/// A one-line text entry. A tap focuses it; typed keys edit it; enter, escape or a tap elsewhere ends
/// the edit and raises <see cref="onEndEdit"/> with the text.
/// </summary>
public sealed class InputField : Selectable
{
    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onEndEdit = new();
    /// <summary>Shows the text (and the caret while focused).</summary>
    public Text? textComponent;
    /// <summary>Shown while the text is empty and the field is not focused.</summary>
    public Graphic? placeholder;
    public int characterLimit;
    public InputContentType contentType = InputContentType.Standard;
    private string _text = "";
    internal float caretTime;

    public bool isFocused { get; internal set; }

    public string text
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    private void SetText(string v, bool notify)
    {
        if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
        if (v == _text) { Refresh(); return; }
        _text = v;
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    public override void Awake()
    {
        base.Awake();
        Refresh();
    }

    /// <summary>Focuses the field (as a tap would).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        Runtime.Current.GetSystem<UiSystem>().Focus(this);
    }

    /// <summary>Ends the edit: raises <see cref="onEndEdit"/> when focused.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        Runtime.Current.FindSystem<UiSystem>()?.Focus(null);
    }

    internal void EndEdit()
    {
        isFocused = false;
        Refresh();
        onEndEdit.Invoke(_text);
    }

    internal bool Accepts(char ch) => contentType switch
    {
        InputContentType.IntegerNumber => char.IsDigit(ch) || ch == '-' && _text.Length == 0,
        InputContentType.DecimalNumber => char.IsDigit(ch) || ch == '-' && _text.Length == 0 || ch == '.' && !_text.Contains('.'),
        _ => true,
    };

    internal void Type(char ch)
    {
        if (Accepts(ch)) text = _text + ch;
    }

    internal void Backspace()
    {
        if (_text.Length > 0) text = _text[..^1];
    }

    internal void Refresh()
    {
        if (textComponent != null)
        {
            bool caret = isFocused && (caretTime % 1f) < 0.5f;
            textComponent.text = caret ? _text + "|" : _text;
        }
        if (placeholder != null) placeholder.enabled = _text.Length == 0 && !isFocused;
    }

    internal override void PointerDown(Vector2 windowPos) => Runtime.Current.GetSystem<UiSystem>().Focus(this);

    public override void OnDisable()
    {
        if (isFocused) Runtime.Current.FindSystem<UiSystem>()?.Focus(null);
        base.OnDisable();
    }
}

/// <summary>
/// Reports every press that lands on it (a full-screen game area: "touch to start"). Needs a graphic
/// that catches the pointer on the same object (a clear image). The position is in window pixels
/// with the origin at the bottom-left, like <see cref="Input.mousePosition"/>. Presses here do not
/// count for <see cref="UiSystem.IsPointerOverUi"/>: the area stands for the game behind the UI.
/// </summary>
public sealed class PointerDownArea : UiBehaviour
{
    public readonly UiEvent<Vector2> onPointerDown = new();
    public readonly UiEvent<Vector2> onPointerUp = new();

    internal override bool CountsAsUi => false;
    internal override void PointerDown(Vector2 windowPos) => onPointerDown.Invoke(ToScreen(windowPos));
    internal override void PointerUp(Vector2 windowPos) => onPointerUp.Invoke(ToScreen(windowPos));
    private static Vector2 ToScreen(Vector2 w) => new(w.X, Screen.height - w.Y);
}
