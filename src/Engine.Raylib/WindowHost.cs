namespace Engine.RaylibHost;

/// <summary>The desktop window: runs the game loop, draws each frame and presents it.</summary>
public static class WindowHost
{
    public static int Run(GameHost host)
    {
        Console.Error.WriteLine("The window host is not built yet; use --headless.");
        return 4;
    }
}
