/*
 * Builds a tuning table for one car each frame and draws it, with optional debug lines in the
 * world. Update turns the target's state into one string while the table is shown, and OnGUI only
 * draws that string, so the two meet in a shared text field. The Append helpers write into one
 * reused builder, and the wheel lines also add up the contact force that the mass lines then need.
 * The debug lines have their own switch and are drawn even when the table is hidden. Gear and rpm
 * come through reflection from a component found by its type name.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Engine;

namespace Drivon;

/// <summary>Which per-wheel columns the telemetry shows.</summary>
public enum TelemetryMode { TireSlipAndForce = 0, GroundMaterial = 1 }

/// <summary>
/// A text table over the game for tuning the car: speed, each wheel's state, the summed contact
/// force against the body's mass, the engine sound's gear and rpm, the damage, and the car's own
/// debug text; optionally debug lines for the wheels' contacts, forces and slips. Y shows or hides
/// it, Shift+Y switches the wheel columns. Put on the driving cars in debug builds only.
/// </summary>
public sealed class VehicleTelemetry : Component
{
    public VehicleController? target;
    public TelemetryMode dataMode = TelemetryMode.TireSlipAndForce;
    /// <summary>
    /// Read into the text style in OnEnable, so a change made later shows only after the component
    /// is enabled again.
    /// </summary>
    public GuiFont? font = GuiFont.Monospace;
    public Key toggleKey = Key.Y;
    public bool show = true;
    public bool gizmos;
    public bool gizmosAtPhysicsPos;

    private string telemetryText = "";
    private GuiStyle textStyle;
    /// <summary>
    /// Cleared and refilled by each build, which saves allocating a new buffer per frame.
    /// </summary>
    private readonly StringBuilder _sb = new(1024);
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The text of the last frame (what the overlay shows).</summary>
    public string text => telemetryText;

    public override void OnEnable()
    {
        textStyle = new GuiStyle(TextAnchor.UpperLeft, 10, new Color(1f, 1f, 1f, 1f)) { font = font };
        // A target set beforehand, as VehicleManager does for its own telemetry, is kept; only an
        // empty one falls back to the controller on this object.
        if (target == null) target = GetComponent<VehicleController>();
    }

    public override void Update()
    {
        // Built before the toggle key is read, so a new column mode reaches the text at the next
        // Update. While hidden, the old text stays in the field.
        if (target != null && show) telemetryText = BuildTelemetryText();
        if (target != null && gizmos) DrawTelemetryGizmos();
        if (Input.GetKeyDown(toggleKey))
        {
            // With Shift held the key leaves visibility alone, so the columns can be switched
            // while the table is hidden.
            if (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift))
                dataMode = dataMode == TelemetryMode.TireSlipAndForce ? TelemetryMode.GroundMaterial : TelemetryMode.TireSlipAndForce;
            else show = !show;
        }
    }

    public override void OnGUI()
    {
        if (target == null || !show) return;
        // The box ends at 8 + 180 = 188 pixels from the top. VehicleLab moves its HUD lines down
        // by 196 pixels to clear it, so the two numbers must change together.
        GUI.Box(new Rect(8, 8, 545, 180), "Telemetry");
        GUI.Label(new Rect(16, 28, 400, 270), telemetryText, textStyle);
    }

    // ---------------------------------------------------------------- text

    public string BuildTelemetryText()
    {
        // Needs a non-null target; Update checks that before calling, and any other caller must do
        // the same.
        var v = target!;
        var sb = _sb.Clear();
        AppendSpeedLine(sb, v.speed, v.speedAngle);
        // Passed by reference through the wheel lines, so the loop has to finish before
        // AppendMassLines can use the sum.
        float f = 0f;
        var wheels = v.wheelData;
        for (int i = 0; i < wheels.Count; i++) AppendWheelLine(sb, wheels[i], dataMode, ref f);
        AppendMassLines(sb, f, Physics.gravity.Y, v.cachedRigidbody != null ? v.cachedRigidbody.mass : 0f);
        if (SimulatedEngine.TryRead(v, out int gear, out float rpm)) AppendAudioLine(sb, gear, rpm);
        var damage = v.GetComponent<VehicleDamage>();
        if (damage != null) AppendDamageLine(sb, damage.meshDamage, damage.colliderDamage, damage.nodeDamage, damage.isRepairing);
        if (!string.IsNullOrEmpty(v.debugText)) sb.Append("\n\n").Append(v.debugText);
        return sb.ToString();
    }

    /// <summary>
    /// Takes speed in m/s and scales it for the other units: 10 gives 36.0 km/h and 22.4 mph.
    /// </summary>
    public static void AppendSpeedLine(StringBuilder sb, float speed, float speedAngle)
        => sb.AppendFormat(Inv, "V: {0,5:0.0} m/s  {1,5:0.0} km/h {2,5:0.0} mph  {3,5:0.0}º\n\n", speed, speed * 3.6f, speed * 2.237f, speedAngle);

    /// <summary>One wheel's line; a grounded wheel adds its contact force to <paramref name="f"/>.</summary>
    public static void AppendWheelLine(StringBuilder sb, WheelData wd, TelemetryMode mode, ref float f)
    {
        var wc = wd.collider;
        // The mark after the name is ":" only for positive motor torque; zero and negative torque
        // both show "×".
        sb.AppendFormat(Inv, "{0,-10}{1}{2,5:0.} rpm  ", wc.gameObject.name, wc.motorTorque > 0f ? ":" : "×", wd.angularVelocity * VehicleController.WToRpm);
        // An airborne wheel leaves here, before the force is added, so it counts nothing towards
        // the perceived mass.
        if (!wd.grounded)
        {
            sb.Append("C: 0.--  ").Append('\n');
            return;
        }
        sb.AppendFormat(Inv, "C:{0,5:0.00}  ", wd.suspensionCompression);
        if (mode == TelemetryMode.TireSlipAndForce)
        {
            sb.AppendFormat(Inv, "F:{0,5:0.}  ", wd.normalLoad);
            sb.AppendFormat(Inv, "Sx:{0,6:0.00} Sy:{1,6:0.00} ", wd.tireSlip.X, wd.tireSlip.Y);
            sb.AppendFormat(Inv, "Fx:{0,5:0.} Fy:{1,5:0.}  ", wd.tireForce.X, wd.tireForce.Y);
        }
        else
        {
            // The percent sign stands outside the braces, so it is plain text and the load is
            // printed unscaled.
            sb.AppendFormat(Inv, "F:{0,4:0.0} %  ", wd.normalizedLoad);
            sb.AppendFormat(Inv, "Slip:{0,4:0.0}  ", wd.combinedTireSlip);
            var gm = wd.groundMaterial;
            if (gm != null) sb.AppendFormat(Inv, "Grip:{0,4:0.0} Drag:{1,4:0.0}  [{2}]", gm.grip, gm.drag, gm.physicMaterial?.name ?? "");
            else sb.Append("no mat");
        }
        // Reached in both column modes, so switching columns does not change the sum.
        f += wd.hit.force;
        sb.Append('\n');
    }

    /// <summary>The summed contact force, the mass it means under this gravity, and the body's mass.</summary>
    public static void AppendMassLines(StringBuilder sb, float f, float gravityY, float mass)
    {
        // Mass is force divided by downward gravity: 11772 at a gravity of -9.81 gives 1200.0, to
        // be compared with the body's own mass on the next line.
        sb.AppendFormat(Inv, "\n     ΣF:{0,6:0.}  Perceived mass:", f);
        // without downward gravity the load tells no mass: a dash, not infinity
        if (gravityY < 0f) sb.AppendFormat(Inv, "{0,7:0.0}", f / -gravityY);
        else sb.AppendFormat(Inv, "{0,7}", "—");
        sb.AppendFormat(Inv, "\n                Rigidbody mass:{0,7:0.0}\n", mass);
    }

    public static void AppendAudioLine(StringBuilder sb, int gear, float rpm)
        => sb.AppendFormat(Inv, "\nAudio gear/rpm:{0,2:0.} {1,5:0.}", gear, rpm);

    public static void AppendDamageLine(StringBuilder sb, float mesh, float collider, float node, bool repairing)
        => sb.AppendFormat(Inv, "\nDamage mesh/collider/node:{0,5:0.00} {1,4:0.00} {2,4:0.00}  {3}", mesh, collider, node, repairing ? "REPAIRING" : "");

    // ---------------------------------------------------------------- debug lines

    private void DrawTelemetryGizmos()
    {
        var v = target!;
        var rb = v.cachedRigidbody;
        var t = v.cachedTransform;
        if (rb != null) DebugUtility.DrawAxisCross(t.TransformPoint(rb.centerOfMass), t, Color.white, 0.1f);
        var wheels = v.wheelData;
        for (int i = 0; i < wheels.Count; i++) DrawWheelGizmos(v, wheels[i]);
    }

    private void DrawWheelGizmos(VehicleController v, WheelData wd)
    {
        var wc = wd.collider;
        var up = wd.transform.up;
        bool found;
        System.Numerics.Vector3 point;
        if (gizmosAtPhysicsPos)
        {
            found = wd.grounded;
            point = wd.hit.point;
        }
        else
        {
            // The ray is as long as the suspension travel plus the radius, so it reaches the
            // tyre's lowest point at full extension. It is cast anew for this frame, while the
            // other branch takes the contact stored in the wheel data.
            found = Physics.Raycast(wd.colliderCenter, -up, out var hit, wc.suspensionDistance + wc.radius, -5);
            point = hit.point;
        }
        if (wd.grounded && found)
        {
            // Magenta marks suspension compressed beyond 0.99. The line's length follows the load:
            // 5000 draws half a unit.
            var colour = wd.suspensionCompression > 0.99f ? new Color(1f, 0f, 1f) : Color.white;
            Engine.Debug.DrawLine(point, point + up * (wd.normalLoad / 10000f), colour);
        }
        DebugUtility.DrawAxisCross(wd.transform.position, wd.transform, Color.white, 0.1f);
        // The wheel's own cross is drawn even in the air; everything below needs a contact point
        // and the hit's directions.
        if (!wd.grounded || !found) return;
        DebugUtility.DrawAxisCross(v.GetSidewaysForceAppPoint(wd, point), wd.transform, Color.yellow, 0.1f);
        var forward = wd.hit.forwardDir;
        var sideways = wd.hit.sidewaysDir;
        // X is the sideways part and Y the forward part, for force and slip alike, so Fx in the
        // table is the sideways force.
        var force = DebugUtility.LogScale(forward * wd.tireForce.Y + sideways * wd.tireForce.X);
        var slip = DebugUtility.LogScale(forward * wd.tireSlip.Y + sideways * wd.tireSlip.X);
        Engine.Debug.DrawRay(point, force, Color.green);
        Engine.Debug.DrawRay(point, slip, Color.cyan);
    }
}

/// <summary>
/// Reads the simulated gear and engine rpm of the car's engine sound (the "VehicleAudio" component, when
/// the car has one) by name, so the telemetry works with or without the sound on the car.
/// </summary>
internal static class SimulatedEngine
{
    /// <summary>
    /// The member lookup is kept for the last type seen and shared by all callers, so reflection
    /// searches again only when the type differs.
    /// </summary>
    private static Type? _type;
    private static MemberInfo? _gear, _rpm;

    public static bool TryRead(Component owner, out int gear, out float rpm)
    {
        gear = 0; rpm = 0f;
        var comps = owner.GetComponents<Component>();
        for (int i = 0; i < comps.Length; i++)
        {
            var c = comps[i];
            var type = c.GetType();
            // Compares the simple name without its namespace. The first match decides the result,
            // and renaming that class would silently drop the audio line.
            if (type.Name != "VehicleAudio") continue;
            if (_type != type)
            {
                _type = type;
                _gear = Member(type, "simulatedGear");
                _rpm = Member(type, "simulatedEngineRpm");
            }
            if (_gear == null || _rpm == null) return false;
            // Convert accepts any boxed numeric type and turns null into 0. The cast then cuts the
            // fraction, so 2.9 reads as gear 2.
            gear = (int)Convert.ToDouble(Value(_gear, c), CultureInfo.InvariantCulture);
            rpm = (float)Convert.ToDouble(Value(_rpm, c), CultureInfo.InvariantCulture);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Looks for a property first, then a field, public or not; null when the type has neither,
    /// which makes TryRead return false.
    /// </summary>
    private static MemberInfo? Member(Type t, string name)
        => (MemberInfo?)t.GetProperty(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
           ?? t.GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);

    /// <summary>
    /// The field cast holds because Member returns only properties and fields.
    /// </summary>
    private static object? Value(MemberInfo m, object o) => m is PropertyInfo p ? p.GetValue(o) : ((FieldInfo)m).GetValue(o);
}
