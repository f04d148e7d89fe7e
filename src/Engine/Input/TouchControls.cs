using System.Numerics;

namespace Engine;

/// <summary>
/// An on-screen button that counts as held from the press that lands on it until the pointer is
/// released (sliding off does not let go). The UI takes one press at a time, so the mouse holds one
/// button at a time.
/// </summary>
public sealed class HoldButton : UiBehaviour
{
    public bool held { get; private set; }
    /// <summary>The graphic shown darker while held; defaults to the graphic on the same object.</summary>
    public Graphic? targetGraphic;
    public Color heldTint = new(0.75f, 0.75f, 0.75f, 1f);

    public override void Awake()
    {
        base.Awake();
        targetGraphic ??= GetComponent<Graphic>();
    }

    internal override void PointerDown(Vector2 windowPos) => SetHeld(true);
    internal override void PointerUp(Vector2 windowPos) => SetHeld(false);
    public override void OnDisable() => SetHeld(false);

    private void SetHeld(bool value)
    {
        held = value;
        if (targetGraphic != null) targetGraphic.stateTint = value ? heldTint : Color.white;
    }
}

/// <summary>
/// The touch-controls stand-in: hold buttons that drive virtual axes, read by name like the keyboard's.
/// While a button bound to an axis is held, the axis takes the sum of the held buttons' values
/// (within −1..1); otherwise the keyboard's value passes through. While this component's object is
/// inactive every axis but the mouse ones reads 0, keyboard included, so a game that hides its
/// controls stops the player's input. The controls register with the input when they wake and leave
/// when destroyed.
/// </summary>
public sealed class TouchControls : Component, IAxisWriter
{
    /// <summary>One button driving one axis toward a value (−1 for steer left, 1 for gas).</summary>
    public readonly record struct Binding(HoldButton button, string axis, float value);

    public readonly List<Binding> bindings = new();

    public void Bind(HoldButton button, string axis, float value) => bindings.Add(new Binding(button, axis, value));

    public override void Awake() => Runtime.Current.Input.touchControls = this;

    public override void OnDestroy()
    {
        var input = Runtime.Current.Input;
        if (ReferenceEquals(input.touchControls, this)) input.touchControls = null;
    }

    // axes a button held in the last frame; when the hold ends they drop to the keyboard's value at once
    private readonly HashSet<string> _heldLastFrame = new(), _heldNow = new();

    public void WriteAxes(InputState input)
    {
        _heldNow.Clear();
        if (!gameObject.activeInHierarchy)
        {
            foreach (var a in input.Axes)
                if (!a.name.StartsWith("Mouse", StringComparison.Ordinal)) a.value = 0f;
            _heldLastFrame.Clear();
            return;
        }
        for (int i = 0; i < bindings.Count; i++)
        {
            string axis = bindings[i].axis;
            // the first binding of an axis sums them all; later ones of the same axis were counted already
            bool first = true;
            for (int j = 0; j < i; j++) if (bindings[j].axis == axis) { first = false; break; }
            if (!first) continue;
            var target = input.Axis(axis);
            if (target == null) continue;
            float sum = 0f;
            bool any = false;
            for (int j = i; j < bindings.Count; j++)
            {
                var b = bindings[j];
                if (b.axis != axis || b.button == null || !b.button.held || !b.button.isActiveAndEnabled) continue;
                sum += b.value;
                any = true;
            }
            if (any)
            {
                target.value = Mathx.Clamp(sum, -1f, 1f);
                _heldNow.Add(axis);
            }
            else if (_heldLastFrame.Contains(axis) && input.GetAxisRaw(axis) == 0f)
                target.value = 0f;   // the keyboard's ramp would start from the button's value
        }
        _heldLastFrame.Clear();
        foreach (var a in _heldNow) _heldLastFrame.Add(a);
    }
}
