namespace Drivon;

/// <summary>The vehicle camera's modes; the value is also the mode's place in the controller's mode list.</summary>
public enum CameraModeType
{
    AttachTo = 0,
    SmoothFollow = 1,
    MouseOrbit = 2,
    LookAt = 3,
    Free = 4,
}
