using Engine;

namespace Drivon;

/// <summary>
/// Hands control among a list of cars: the selected one gets the input, the telemetry, the repair key
/// and the camera; every other one is held with full brake and no throttle. Page Up and Page Down (and
/// Tab) step through the list, wrapping at both ends. With <see cref="overrideVehicleComponents"/> the
/// manager's own input and telemetry (on its object) serve the selected car in place of the car's own.
/// </summary>
public sealed class VehicleManager : Component
{
    public List<VehicleController?> vehicles = new();
    public int defaultVehicle;
    public Key previousVehicleKey = Key.PageUp;
    public Key nextVehicleKey = Key.PageDown;
    public Key alternateNextVehicleKey = Key.Tab;
    public VehicleCameraController? cameraController;
    public bool overrideVehicleComponents = true;

    private int currentVehicleIndex = -1;
    private VehicleController? currentVehicle;
    private VehicleStandardInput? standardInput;
    private VehicleTelemetry? telemetry;

    public int currentIndex => currentVehicleIndex;
    public VehicleController? current => currentVehicle;

    public override void OnEnable()
    {
        standardInput = GetComponent<VehicleStandardInput>();
        telemetry = GetComponent<VehicleTelemetry>();
    }

    public override void Start()
    {
        for (int i = 0; i < vehicles.Count; i++) DisableVehicle(vehicles[i]);
        SelectVehicle(defaultVehicle);
    }

    public override void Update()
    {
        if (Input.GetKeyDown(previousVehicleKey)) SelectPreviousVehicle();
        if (Input.GetKeyDown(nextVehicleKey) || Input.GetKeyDown(alternateNextVehicleKey)) SelectNextVehicle();
    }

    /// <summary>
    /// Selects the car at this index (−1: none). An index past the list changes nothing; one below −1
    /// counts as −1, so stepping from it starts at the first or the last car instead of counting up
    /// through indices that hold no car.
    /// </summary>
    public void SelectVehicle(int index)
    {
        if (index >= vehicles.Count) return;
        if (index < -1) index = -1;
        if (currentVehicle != null)
        {
            DisableVehicle(currentVehicle);
            currentVehicle = null;
        }
        if (index >= 0)
        {
            currentVehicle = vehicles[index];
            EnableVehicle(currentVehicle);
        }
        currentVehicleIndex = index;
    }

    public void SelectPreviousVehicle()
    {
        if (vehicles.Count == 0) return;
        int index = currentVehicleIndex - 1;
        SelectVehicle(index < 0 ? vehicles.Count - 1 : index);
    }

    public void SelectNextVehicle()
    {
        if (vehicles.Count == 0) { SelectVehicle(-1); return; }
        int index = currentVehicleIndex + 1;
        SelectVehicle(index >= vehicles.Count ? 0 : index);
    }

    private void DisableVehicle(VehicleController? v)
    {
        if (v == null) return;
        SetupVehicleComponents(v, false);
        v.throttleInput = 0f;
        v.brakeInput = 1f;
    }

    private void EnableVehicle(VehicleController? v)
    {
        if (v == null) return;
        SetupVehicleComponents(v, true);
        if (cameraController != null) cameraController.target = v.transform;
    }

    private void SetupVehicleComponents(VehicleController v, bool active)
    {
        var input = v.GetComponent<VehicleStandardInput>();
        if (input != null && standardInput != null)
        {
            if (overrideVehicleComponents)
            {
                input.enabled = false;
                standardInput.target = active ? v : null;
                standardInput.enabled = true;
            }
            else
            {
                input.enabled = active;
                standardInput.enabled = false;
            }
        }
        else if (input != null) input.enabled = active;
        else if (standardInput != null)
        {
            standardInput.target = active ? v : null;
            standardInput.enabled = true;
        }

        var tele = v.GetComponent<VehicleTelemetry>();
        if (tele != null && telemetry != null)
        {
            if (overrideVehicleComponents)
            {
                tele.enabled = false;
                telemetry.target = active ? v : null;
                telemetry.enabled = true;
            }
            else
            {
                tele.enabled = active;
                telemetry.enabled = false;
            }
        }
        else if (tele != null) tele.enabled = active;
        else if (telemetry != null)
        {
            telemetry.target = active ? v : null;
            telemetry.enabled = true;
        }

        var damage = v.GetComponent<VehicleDamage>();
        if (damage != null) damage.enableRepairKey = active;
    }
}
