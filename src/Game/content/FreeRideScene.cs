/*
 * Builds the ride scene in code: light, follow camera, grass, end pad, slide generator, rider
 * template, and then the MENU button and end dialog. Build derives the heights of pad and ground
 * from Site and hands the generator its module templates, its end point and the rider. The rest
 * waits for the generator's riderSpawned event, whose handler gives the camera its target and
 * plants trees round TobogganGenerator.TotalPath. RideEnd receives the generator and the hidden
 * dialog.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The scene "FreeRide": a toy car rides a slide generated from random modules, different for every
/// seed, from the start deck down into the pool at the end pad, with a camera that follows it. The
/// whole ride stands far from the world origin, where the rider's pull onto the slide (a spherical
/// blend about the origin) is as good as a straight one. MENU leaves at any time; at the end a
/// dialog offers another ride or the menu.
/// </summary>
public static class FreeRideScene
{
    /// <summary>
    /// RIDE AGAIN passes this to Scenes.LoadScene, so it must stay the name the scene is loaded by.
    /// </summary>
    public const string Name = "FreeRide";
    public const int Modules = 12;
    /// <summary>Where the end pad stands.</summary>
    public static readonly Vector3 Site = new(2400f, 300f, -1800f);

    public static void Build()
    {
        OutdoorLight.Set(60f, 260f);

        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = Palette.Sky;
        cam.fieldOfView = 55f;
        cam.farClipPlane = 600f;
        // A provisional pose near the end pad, used until the riderSpawned handler moves the
        // camera to the rider.
        camObj.transform.position = Site + new Vector3(0f, 20f, -40f);
        var follow = camObj.AddComponent<CameraFollow>();
        follow.moveHardness = 3f;
        follow.lookHardness = 5f;

        // Site lies at the height of the slide's path, not of the pad's surface, so the pad's top
        // is 300 minus PathHeight. The grass lies another 6 m lower, and Trees gets that same
        // height.
        float padTop = Site.Y - ToySlideModules.PathHeight;
        var ground = new SceneObject("Ground");
        ground.transform.position = new Vector3(Site.X, padTop - 6f, Site.Z);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.mesh = Primitives.MakePlane(1400f, 1400f, 28);
        gr.material = new Material("grass", Palette.GrassLight);

        var gen = new SceneObject("TobogganGenerator");
        gen.transform.position = Site;
        var end = BuildEndPad(padTop);
        var generator = gen.AddComponent<TobogganGenerator>();
        generator.endPoint = end;
        generator.types.Add(ToySlideModules.Template(ToySlideModules.Straight));
        generator.types.Add(ToySlideModules.Template(ToySlideModules.Left));
        generator.types.Add(ToySlideModules.Template(ToySlideModules.Right));
        generator.types.Add(ToySlideModules.Template(ToySlideModules.Steep));
        generator.startModule = ToySlideModules.Template(ToySlideModules.Start, start: true);
        generator.length = Modules;
        generator.playerPrefab = RiderTemplate();
        // Planting belongs in this handler because it needs the finished path, which the generator
        // publishes in TotalPath.
        generator.riderSpawned += rider =>
        {
            follow.target = rider;
            // The lookup is by name, so it must match the anchor made in RiderTemplate.
            follow.placeHolder = rider.Find("CameraAnchor");
            // Jumps to 3 m above the anchor, so the view starts at the rider instead of back at
            // Site. Without an anchor the camera keeps its position and only turns. LookAt has to
            // follow the move, since the direction depends on where the camera stands.
            if (follow.placeHolder != null) camObj.transform.position = follow.placeHolder.position + Vec3.Up * 3f;
            camObj.transform.LookAt(rider.position);
            Trees(TobogganGenerator.TotalPath, padTop - 6f);
        };

        var ui = ScreenLayout.Canvas("FreeRideCanvas");
        var area = ScreenLayout.SafeArea(ui);
        var title = ui.Title("RideTitle", area, UiBuilder.TopLeft, new Vector2(24, -20), new Vector2(420, 70), "FREE RIDE", 48);
        title.alignment = TextAnchor.MiddleLeft;
        ui.Button("MenuButton", area, UiBuilder.TopRight, new Vector2(-24, -24), new Vector2(180, 70), "MENU",
            () => Scenes.LoadScene("MainMenu"), ButtonStyle.Secondary, 30);
        var (dialog, panel) = ui.Dialog("RideEndDialog", new Vector2(560, 300), null, "WHAT A RIDE!");
        ui.Text("Message", panel.rectTransform, UiBuilder.Center, new Vector2(0, 10), new Vector2(500, 60), "Every ride builds a new slide.", 30);
        ui.Button("AgainButton", panel.rectTransform, UiBuilder.BottomCenter, new Vector2(-120, 28), new Vector2(220, 76), "RIDE AGAIN",
            () => Scenes.LoadScene(Name), ButtonStyle.Primary, 30);
        var menu = ui.Button("EndMenuButton", panel.rectTransform, UiBuilder.BottomCenter, new Vector2(130, 28), new Vector2(200, 76), "MENU",
            () => Scenes.LoadScene("MainMenu"), ButtonStyle.Secondary);
        // Escape is tied to the dialog's MENU button, so it leaves the ride rather than starting
        // another.
        dialog.gameObject.AddComponent<EscapeHandler>().PressOnEscape(menu);
        dialog.gameObject.SetActive(false);
        // The watcher sits on an object of its own, not on the dialog that was just made inactive.
        var endWatch = new SceneObject("RideEnd").AddComponent<RideEnd>();
        endWatch.generator = generator;
        endWatch.dialog = dialog.gameObject;
    }

    /// <summary>The end piece: a round pool with a cream rim at the foot of the slide, an arch over its entry.</summary>
    private static Transform BuildEndPad(float padTop)
    {
        var pad = new SceneObject("EndPad");
        // The pad's centre is 7.5 m beyond Site along z, which the end link below takes back.
        pad.transform.position = new Vector3(Site.X, padTop, Site.Z + 7.5f);
        var b = new Primitives.Builder { color = Palette.Cream };
        // A height of 6.4 centred at -3.2 puts the top at local 0, which is padTop, and the foot
        // at -6.4, sunk 0.4 m into the grass so no gap shows.
        Primitives.AddCylinder(b, Matrix4x4.CreateTranslation(0f, -3.2f, 0f), 8f, 8f, 6.4f, 40);
        b.color = Color.Hex("#E8F1F2");
        Primitives.AddCylinder(b, Matrix4x4.CreateTranslation(0f, -6f, 0f), 8.6f, 8.6f, 1.2f, 40);
        var rim = pad.AddComponent<MeshRenderer>();
        rim.mesh = b.Build("end-pad");
        // White with vertex colours on lets the builder's colours show, so cream and pale parts
        // share one mesh and material.
        rim.material = new Material("end-pad", Color.white) { useVertexColors = true };

        var water = new SceneObject("Water");
        water.transform.SetParent(pad.transform, false);
        water.transform.localPosition = new Vector3(0f, -0.15f, 0f);
        var wr = water.AddComponent<MeshRenderer>();
        wr.mesh = Primitives.MakeCylinder(7.2f, 0.1f, 40);
        wr.material = new Material("water", Color.Hex("#4CC9F0"));

        var arch = new SceneObject("Arch");
        arch.transform.SetParent(pad.transform, false);
        var ab = new Primitives.Builder { color = Palette.Red };
        Primitives.AddBox(ab, new Vector3(-3.4f, 2.2f, -7.2f), new Vector3(0.5f, 4.4f, 0.5f));
        Primitives.AddBox(ab, new Vector3(3.4f, 2.2f, -7.2f), new Vector3(0.5f, 4.4f, 0.5f));
        ab.color = Palette.Orange;
        // The beam spans heights 4.15 to 5.05 and so overlaps the posts, which end at 4.4.
        Primitives.AddBox(ab, new Vector3(0f, 4.6f, -7.2f), new Vector3(7.6f, 0.9f, 0.6f));
        var am = arch.AddComponent<MeshRenderer>();
        am.mesh = ab.Build("arch");
        am.material = new Material("arch", Color.white) { useVertexColors = true };

        // the slide's foot meets the pool at its edge
        var link = new SceneObject("EndLink");
        link.transform.SetParent(pad.transform, false);
        // Cancels the pad's offsets: z is Site.Z + 7.5 - 7.5 and y is padTop + PathHeight, so the
        // link lands exactly on Site. Change the pad's position and this offset together.
        link.transform.localPosition = new Vector3(0f, ToySlideModules.PathHeight, -7.5f);
        var module = pad.AddComponent<TobogganModule>();
        module.endLink = link.transform;
        return pad.transform;
    }

    /// <summary>The rider: a toy car (a small copy of the first catalogue car) with the camera's anchor behind and above it.</summary>
    private static Transform RiderTemplate()
    {
        var root = SceneObject.CreateTemplate("Rider");
        root.tag = "Player";
        var car = CarBuilder.BuildModel(CarCatalogue.All[0], "ToyCar", Palette.Orange);
        car.transform.SetParent(root.transform, false);
        // Only the car is scaled, not the root, so the camera anchor's offset stays in full
        // metres. The 1.7 m wide base body becomes about 1.05 m wide.
        car.transform.localScale = new Vector3(0.62f, 0.62f, 0.62f);
        var anchor = new SceneObject("CameraAnchor");
        anchor.transform.SetParent(root.transform, false);
        anchor.transform.localPosition = new Vector3(0f, 2.9f, -6.8f);
        var m = root.AddComponent<Movements>();
        m.speed = 11f;
        m.moveHardness = 14f;
        m.rotationHardness = 6f;
        // Taken from the modules' own half width, so the rider's limits follow the slide if its
        // width changes.
        m.tobogganWidth = ToySlideModules.HalfWidth * 2f;
        m.ejectionThresold = 1f;
        m.flyingSpeed = 8f;
        return root.transform;
    }

    /// <summary>Trees and rocks on the grass round the finished slide, clear of its line.</summary>
    private static void Trees(List<Vector3> path, float groundY)
    {
        // An empty path has no first point to seed from and would leave the bounds below at their
        // extreme start values.
        if (path.Count == 0) return;
        var b = new Primitives.Builder();
        // Seeded from the path, so the same path gets the same trees.
        var rng = new System.Random((int)(path[0].X * 100f) ^ path.Count);
        Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
        foreach (var p in path) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        int placed = 0;
        // Spots too near the slide are rejected, so the cap on tries ensures an end; fewer than
        // 160 may be placed.
        for (int tries = 0; tries < 600 && placed < 160; tries++)
        {
            // The area is the path's bounding box widened by 90 m on each side, hence the 180: a
            // path from x 2350 to 2450 gives 2260 to 2540.
            var pos = new Vector3(mn.X - 90f + (float)rng.NextDouble() * (mx.X - mn.X + 180f), groundY,
                mn.Z - 90f + (float)rng.NextDouble() * (mx.Z - mn.Z + 180f));
            float near = float.MaxValue;
            // Distance is measured flat, ignoring height, and to the path's points rather than the
            // lines between them. The widest crown, 2.6 × 1.6 = 4.16 m, still leaves over 4.8 m to
            // the nearest point.
            foreach (var p in path) near = MathF.Min(near, new Vector2(p.X - pos.X, p.Z - pos.Z).Length());
            if (near < 9f) continue;
            float s = 0.8f + (float)rng.NextDouble() * 0.8f;
            // Row vectors apply the left matrix first, so translation comes last and is not
            // scaled. Each part's own offset goes to the left of m and does scale with s, which
            // keeps its foot on the ground.
            var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY((float)rng.NextDouble() * 6.28f) * Matrix4x4.CreateTranslation(pos);
            if (rng.NextDouble() < 0.8)
            {
                b.color = Color.Hex("#8D6346");
                Primitives.AddCylinder(b, Matrix4x4.CreateTranslation(0, 1.5f, 0) * m, 0.45f, 0.35f, 3f, 8);
                b.color = Palette.GrassDark;
                // The lower cone spans 2.75 to 8.25 before scaling, overlapping the trunk's top at
                // 3 and the upper cone's base at 6.4.
                Primitives.AddCylinder(b, Matrix4x4.CreateTranslation(0, 5.5f, 0) * m, 2.6f, 0f, 5.5f, 9);
                b.color = Color.Hex("#4E9A2F");
                Primitives.AddCylinder(b, Matrix4x4.CreateTranslation(0, 8.2f, 0) * m, 1.8f, 0f, 3.6f, 9);
            }
            else
            {
                b.color = Color.Hex("#A7B0B8");
                Primitives.AddBox(b, Matrix4x4.CreateTranslation(0, 0.8f, 0) * m, new Vector3(3f, 1.6f, 2.2f));
            }
            placed++;
        }
        // Everything planted went into one builder, so the whole wood is a single mesh with one
        // renderer.
        var o = new SceneObject("Trees");
        var mr = o.AddComponent<MeshRenderer>();
        mr.mesh = b.Build("trees");
        mr.material = new Material("trees", Color.white) { useVertexColors = true };
    }
}
