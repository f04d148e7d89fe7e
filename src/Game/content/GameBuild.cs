using Engine;

namespace Game;

/// <summary>
/// The scenes shipped with the game, by build index: 0 the boot scene, 1 the menu, the race levels,
/// the parking scene, then scenes that are no race level (the vehicle test track, the generated
/// slide's toy ride). The race levels
/// are the declared range: every scene from the first race level up to the parking scene.
/// </summary>
public static class GameBuild
{
    public static BuildList Create()
    {
        var b = new BuildList();
        b.Add(BootScene.Name, BootScene.Build);                                               // 0
        b.Add(MenuScene.Name, MenuScene.Build);                                               // 1
        b.Add(RaceLevels.Valley.SceneName, () => RaceLevelBuilder.Build(RaceLevels.Valley));  // 2: first race level
        b.Add(RaceLevels.Jumps.SceneName, () => RaceLevelBuilder.Build(RaceLevels.Jumps));    // 3: ramps over gaps
        b.Add(RaceLevels.Hairpins.SceneName, () => RaceLevelBuilder.Build(RaceLevels.Hairpins)); // 4: hairpins under no-fly zones
        b.Add(RaceLevels.Meadow.SceneName, () => RaceLevelBuilder.Build(RaceLevels.Meadow));  // 5..10: longer, quicker, busier rides
        b.Add(RaceLevels.Canyon.SceneName, () => RaceLevelBuilder.Build(RaceLevels.Canyon));
        b.Add(RaceLevels.Serpent.SceneName, () => RaceLevelBuilder.Build(RaceLevels.Serpent));
        b.Add(RaceLevels.Cliffs.SceneName, () => RaceLevelBuilder.Build(RaceLevels.Cliffs));
        b.Add(RaceLevels.Storm.SceneName, () => RaceLevelBuilder.Build(RaceLevels.Storm));
        b.Add(RaceLevels.Summit.SceneName, () => RaceLevelBuilder.Build(RaceLevels.Summit));
        b.Add(GamePlayScene.Name, GamePlayScene.Build);                                       // never a race level
        b.Add(VehicleLabScene.Name, VehicleLabScene.Build);                                   // the cars' test track
        b.Add(FreeRideScene.Name, FreeRideScene.Build);                                       // the generated slide's toy ride
        return b.Levels(b.IndexOf(RaceLevels.Valley.SceneName), b.IndexOf(GamePlayScene.Name) - 1);
    }
}
