using System.Numerics;
using Drivon;
using Engine;

namespace Game;

/// <summary>
/// The scene "VehicleLab", a test track for the driving cars (opened with --scene VehicleLab; not a
/// race level): flat asphalt with a concrete start pad, a 10° hill, a platform with a 0.5 m drop,
/// walls and blocks to bump, a platform sliding across the way, and a grass field. The vehicle camera
/// starts in its chase view and C (or the camera button) cycles its modes; the car is picked with 1 to
/// 5 or Tab; Enter puts it back on its wheels.
/// </summary>
public static class VehicleLabScene
{
    public const string Name = "VehicleLab";
    public const float SlopeDegrees = 10f;
    public const float DropHeight = 0.5f;

    public static void Build()
    {
        var rs = RenderSettings.Current;
        rs.ambientLight = Palette.Ambient;
        rs.fog = true;
        rs.fogColor = Palette.Sky;
        rs.fogStartDistance = 60f;
        rs.fogEndDistance = 220f;

        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = Palette.Sky;
        cam.fieldOfView = 55f;
        // the orbit camera takes its first angles from here: a little above the car, looking down on it
        camObj.transform.position = new Vector3(0f, 3.5f, -10f);
        camObj.transform.rotation = Rot.Euler(15f, 0f, 0f);
        var cameras = camObj.AddComponent<VehicleCameraController>();

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().color = Palette.Sun;
        sun.transform.rotation = Rot.Euler(50f, -35f, 0f);

        var grounds = GroundMaterials.AddManager(new SceneObject("GroundMaterials"));
        var asphalt = GroundMaterials.MaterialOf(grounds, GroundMaterials.Asphalt);
        var concrete = GroundMaterials.MaterialOf(grounds, GroundMaterials.Concrete);
        var grass = GroundMaterials.MaterialOf(grounds, GroundMaterials.Grass);
        var asphaltLook = new Material("asphalt", Color.Hex("#5C6470"));
        var concreteLook = new Material("concrete", Color.Hex("#C9C4B8"));
        var grassLook = new Material("grass", Palette.GrassLight);
        var wallLook = new Material("wall", Color.Hex("#F2E9DC"));
        var blockLook = new Material("block", Palette.Orange);
        var platformLook = new Material("platform", Color.Hex("#2EC4B6"));

        // the ground's top is y = 0; pads lie flush on it
        Block("Ground", new Vector3(0f, -0.5f, 20f), new Vector3(160f, 1f, 180f), asphalt, asphaltLook);
        Block("StartPad", new Vector3(0f, -0.49f, 0f), new Vector3(10f, 1f, 12f), concrete, concreteLook);
        Block("GrassField", new Vector3(-34f, -0.49f, 10f), new Vector3(16f, 1f, 44f), grass, grassLook);

        // the 10° hill: up, a flat top 2 m high, down again
        float rise = 2f, run = rise / MathF.Tan(SlopeDegrees * Mathx.Deg2Rad), slopeLen = rise / MathF.Sin(SlopeDegrees * Mathx.Deg2Rad);
        float hx = 17f, z0 = 10f;
        Ramp("HillUp", new Vector3(hx, rise * 0.5f, z0 + run * 0.5f), 10f, slopeLen, -SlopeDegrees, asphalt, concreteLook);
        Block("HillTop", new Vector3(hx, rise - 0.5f, z0 + run + 3f), new Vector3(10f, 1f, 6f), asphalt, concreteLook);
        Ramp("HillDown", new Vector3(hx, rise * 0.5f, z0 + run + 6f + run * 0.5f), 10f, slopeLen, SlopeDegrees, asphalt, concreteLook);

        // the drop: a gentle ramp up to a platform 0.5 m high that ends in a sheer edge
        float dx = -17f, drun = DropHeight / MathF.Tan(5f * Mathx.Deg2Rad), dlen = DropHeight / MathF.Sin(5f * Mathx.Deg2Rad);
        Ramp("DropRamp", new Vector3(dx, DropHeight * 0.5f, 10f + drun * 0.5f), 8f, dlen, -5f, concrete, concreteLook);
        Block("DropPlatform", new Vector3(dx, DropHeight - 0.5f, 10f + drun + 5f), new Vector3(8f, 1f, 10f), concrete, concreteLook);

        // walls and blocks to bump
        Block("Wall", new Vector3(0f, 0.6f, 50f), new Vector3(24f, 1.2f, 0.6f), concrete, wallLook);
        Block("SideWall", new Vector3(30f, 0.6f, 20f), new Vector3(0.6f, 1.2f, 40f), concrete, wallLook);
        for (int i = 0; i < 3; i++)
            Block("Bollard" + i, new Vector3(-4f + 4f * i, 0.4f, 36f), new Vector3(0.8f, 0.8f, 0.8f), concrete, blockLook);

        // a platform sliding across the way behind the start
        var platform = Block("MovingPlatform", new Vector3(-6f, 0.06f, -18f), new Vector3(6f, 0.12f, 8f), concrete, platformLook);
        platform.AddComponent<RigidBody>().isKinematic = true;
        platform.AddComponent<MovingPlatform>().travel = new Vector3(12f, 0f, 0f);

        var ui = UiBuilder.Canvas("LabCanvas");
        var hud = ui.Title("Speed", null, UiBuilder.TopLeft, new Vector2(24, -20), new Vector2(520, 60), "", 40);
        hud.alignment = TextAnchor.MiddleLeft;
        var help = ui.Text("Help", null, UiBuilder.TopLeft, new Vector2(24, -76), new Vector2(900, 40),
            "WASD drive  Space handbrake  1-5/Tab car  Enter reset  R repair  T slow  P pause  E hop", 24, Color.white, TextAnchor.MiddleLeft);
        var cameraHelp = ui.Text("CameraHelp", null, UiBuilder.TopLeft, new Vector2(24, -112), new Vector2(540, 40),
            "C or CAMERA: next view   mouse: look round", 24, Color.white, TextAnchor.MiddleLeft);
        ui.Button("MenuButton", null, UiBuilder.TopRight, new Vector2(-24, -24), new Vector2(180, 70), "MENU",
            () => Scenes.LoadScene("MainMenu"), ButtonStyle.Secondary, 30);
        ui.Button("CameraButton", null, UiBuilder.TopRight, new Vector2(-24, -110), new Vector2(180, 70), "CAMERA",
            cameras.NextCameraMode, ButtonStyle.Secondary, 30);
        DrivingControls.Build(ui);

        var lab = new SceneObject("VehicleLab").AddComponent<VehicleLab>();
        lab.cameras = cameras;
        lab.hud = hud;
        lab.topLeftRows.Add(hud.GetComponent<RectTransform>()!);
        lab.topLeftRows.Add(help.GetComponent<RectTransform>()!);
        lab.topLeftRows.Add(cameraHelp.GetComponent<RectTransform>()!);
        lab.spawnPosition = new Vector3(0f, 0.05f, 0f);
        AddTools(lab, cameras);
    }

    /// <summary>
    /// The track's tools: the vehicle manager (the car's own input and telemetry, Page Up/Down), pause
    /// (P) and hop (E) on each car, and slowed time (T). They set the time scale every frame, which is
    /// why they live here and in no played level. The first-scene reload moves from R, the repair key,
    /// to F5.
    /// </summary>
    private static void AddTools(VehicleLab lab, VehicleCameraController cameras)
    {
        var tools = new SceneObject("VehicleTools");
        var manager = tools.AddComponent<VehicleManager>();
        manager.overrideVehicleComponents = false;
        manager.alternateNextVehicleKey = Key.None;   // Tab picks the next catalogue car here
        manager.cameraController = cameras;
        var sceneTools = tools.AddComponent<SceneTools>();
        sceneTools.hotkeyReset = Key.F5;
        lab.spawned = car =>
        {
            car.AddComponent<RigidbodyPause>();
            car.AddComponent<RigidbodyImpulse>();
            manager.SelectVehicle(-1);
            manager.vehicles.Clear();
            manager.vehicles.Add(car.GetComponent<VehicleController>());
            manager.SelectVehicle(0);
        };
    }

    private static SceneObject Block(string name, Vector3 center, Vector3 size, PhysicMaterial physic, Material look)
    {
        var o = new SceneObject(name);
        o.transform.position = center;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.sharedMaterial = physic;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Primitives.MakeBox(size);
        r.material = look;
        return o;
    }

    /// <summary>A slab of this width and slope length, its top surface through the centre's height line, pitched by <paramref name="pitch"/>.</summary>
    private static void Ramp(string name, Vector3 center, float width, float length, float pitch, PhysicMaterial physic, Material look)
    {
        const float thick = 0.6f;
        var o = Block(name, center, new Vector3(width, thick, length), physic, look);
        o.transform.rotation = Rot.Euler(pitch, 0f, 0f);
        // lower the slab by half its thickness along its own up so its top surface passes through the centre
        o.transform.position = center - o.transform.up * (thick * 0.5f);
    }
}
