using System.Globalization;
using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>
/// The vehicle camera rig: owns the five camera modes, keeps one active, cycles them on
/// <see cref="changeCameraKey"/> (or <see cref="NextCameraMode"/> from a button) or picks one by its
/// hot key, notices a new <see cref="target"/>, hands the target's <see cref="VehicleViewConfig"/> to
/// the modes and, every frame after movement, lets the active mode place the camera. Before the first
/// frame it targets the car stored in "CarIndex" from <see cref="carList"/>. The modes run on real
/// (unscaled) frame time by default, so the camera keeps moving while the game is paused.
/// </summary>
public sealed class VehicleCameraController : Component
{
    public CameraModeType mode = CameraModeType.SmoothFollow;
    public Transform? target;
    public bool followCenterOfMass = true;
    public bool useUnscaledTime = true;
    public bool cameraCollisions = true;
    /// <summary>Layers the camera-collision tests hit: all but layer 2.</summary>
    public int collisionMask = -5;
    public Key changeCameraKey = Key.C;

    public CameraAttachTo attachTo = new();
    public CameraSmoothFollow smoothFollow = new();
    public CameraMouseOrbit mouseOrbit = new();
    public CameraLookAt lookAt = new();
    public CameraFree free = new();

    /// <summary>
    /// The scene's cars by car index, read once before the first frame; none where the scene has no
    /// car list (the camera then follows whatever <see cref="target"/> it is given).
    /// </summary>
    public static Func<IReadOnlyList<SceneObject>?> carList = () => GamePlay.instance != null ? GamePlay.instance.cars : null;

    private Transform cameraTransform = null!;
    private CameraModeType previousMode;
    private CameraMode[] modes = Array.Empty<CameraMode>();
    private Transform? previousTarget;
    private RigidBody? targetRigidbody;
    private Vector3 localCenterOfMass;
    private Vector3 targetOffset;

    /// <summary>After the cars have moved, and before the virtual camera.</summary>
    public override int ExecutionOrder => 100;

    /// <summary>The mode objects in mode order (empty before the first enable).</summary>
    public IReadOnlyList<CameraMode> Modes => modes;

    /// <summary>The world offset from the target to its centre of mass used this frame.</summary>
    public Vector3 TargetOffset => targetOffset;

    public override void OnEnable()
    {
        cameraTransform = transform;
        modes = new CameraMode[] { attachTo, smoothFollow, mouseOrbit, lookAt, free };
        foreach (var m in modes)
        {
            m.controller = this;
            m.InitializeMode(cameraTransform);
        }
        SetUpTarget();
        UpdateTargetOffset();
        previousTarget = target;
        var active = modes[(int)mode];
        active.EnableMode(cameraTransform, target, targetOffset);
        active.ResetMode(cameraTransform, target, targetOffset);
        previousMode = mode;
    }

    public override void OnDisable()
    {
        if (modes.Length > 0) modes[(int)mode].DisableMode(cameraTransform, target, targetOffset);
    }

    public override void Start()
    {
        int index = Prefs.GetInt("CarIndex", 0);
        if (index < 0)
        {
            // a negative index would pass the bounds test below and pick a car that does not exist
            Log.Warning("VehicleCameraController: \"CarIndex\" " + index.ToString(CultureInfo.InvariantCulture) + " is no car; following car 0");
            index = 0;
        }
        var cars = carList();
        if (cars != null && index < cars.Count && cars[index] != null)
            target = cars[index].transform;
    }

    public override void LateUpdate()
    {
        if (target != previousTarget)
        {
            SetUpTarget();
            previousTarget = target;
        }
        UpdateTargetOffset();

        if (changeCameraKey != Key.None && Input.GetKeyDown(changeCameraKey))
            NextCameraMode();
        else
        {
            for (int i = 0; i < modes.Length; i++)
                if (modes[i].hotKey != Key.None && Input.GetKeyDown(modes[i].hotKey)) mode = (CameraModeType)i;
        }

        if (mode != previousMode)
        {
            modes[(int)previousMode].DisableMode(cameraTransform, target, targetOffset);
            modes[(int)mode].EnableMode(cameraTransform, target, targetOffset);
            modes[(int)mode].ResetMode(cameraTransform, target, targetOffset);
            previousMode = mode;
        }

        float dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        modes[(int)mode].UpdateMode(cameraTransform, target, targetOffset, dt);
    }

    /// <summary>Cycles to the next mode: SmoothFollow, MouseOrbit, LookAt, Free, AttachTo, and round again.</summary>
    public void NextCameraMode()
    {
        if (!isActiveAndEnabled) return;
        int next = (int)mode + 1;
        mode = next >= modes.Length ? 0 : (CameraModeType)next;
    }

    /// <summary>Makes the active mode start over from the current target.</summary>
    public void ResetCamera()
    {
        if (!isActiveAndEnabled || modes.Length == 0) return;
        modes[(int)mode].ResetMode(cameraTransform, target, targetOffset);
    }

    /// <summary>Hands the view settings to every mode.</summary>
    public void SetViewConfig(VehicleViewConfig viewConfig)
    {
        foreach (var m in modes) m.SetViewConfig(viewConfig);
    }

    private void SetUpTarget()
    {
        if (target != null)
        {
            var config = target.gameObject.GetComponent<VehicleViewConfig>();
            if (config != null)
            {
                if (config.lookAtPoint != null) target = config.lookAtPoint;
                SetViewConfig(config);
            }
        }
        targetRigidbody = null;
        if (followCenterOfMass && target != null)
        {
            targetRigidbody = target.gameObject.GetComponent<RigidBody>();
            if (targetRigidbody != null) localCenterOfMass = targetRigidbody.centerOfMass;
        }
        ResetCamera();
    }

    private void UpdateTargetOffset()
    {
        targetOffset = followCenterOfMass && targetRigidbody != null && target != null
            ? target.TransformDirection(localCenterOfMass)
            : Vector3.Zero;
    }
}
