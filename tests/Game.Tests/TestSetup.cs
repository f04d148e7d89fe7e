using System.Runtime.CompilerServices;
using Engine;

namespace Game.Tests;

internal static class TestSetup
{
    /// <summary>
    /// The tests run the release build as CI does; the main-thread check is on all the same, so a
    /// callback that reaches the engine from another thread throws instead of passing unseen.
    /// </summary>
    [ModuleInitializer]
    internal static void TurnOnChecks() => Runtime.CheckMainThread = true;
}
