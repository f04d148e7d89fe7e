namespace Game;

/// <summary>The race progress key and the HUD's text blink.</summary>
public static partial class GameKeys
{
    public const string CurrentLevelKey = "CurrentLevel";
}
