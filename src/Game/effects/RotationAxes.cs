namespace Game;

/// <summary>Which mouse axes a look component follows.</summary>
public enum RotationAxes
{
    MouseXAndY = 0,
    MouseX = 1,
    MouseY = 2,
}
