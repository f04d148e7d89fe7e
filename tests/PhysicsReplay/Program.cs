using PhysicsReplay;

// Plays one physics scene headless and prints its end state as bits: PhysicsReplay <scene> <steps>
if (args.Length < 2 || !int.TryParse(args[1], out int steps) || steps < 0)
{
    Console.Error.WriteLine($"usage: PhysicsReplay <{string.Join("|", ReplayScenes.Names)}> <steps>");
    return 2;
}
Engine.Log.ToConsole = false;
try
{
    Console.Out.Write(ReplayScenes.Run(args[0], steps));
    return 0;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
