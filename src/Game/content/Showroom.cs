using System.Numerics;
using Engine;

namespace Game;

/// <summary>The bright showroom of the boot and menu screens: sky, sun, grass and a table, turning or still.</summary>
public static class Showroom
{
    /// <summary>Side of the square of grass: past the fog's end in every direction from the camera.</summary>
    public const float GroundSize = 400f;

    /// <summary>
    /// Builds the room and returns the table, on which the caller puts its cars; a turning table turns
    /// 0.3° a frame.
    /// </summary>
    public static Transform Build(float fieldOfView, Vector3 cameraPosition, Vector3 lookAt, bool turning = true)
    {
        var rs = RenderSettings.Current;
        rs.ambientLight = Palette.Ambient;
        rs.fog = true;
        // the grass fades into the sky's own horizon colour, and reaches it well before its edge
        rs.fogColor = Palette.SkyHorizon;
        rs.horizonColor = Palette.SkyHorizon;
        rs.skyColor = Palette.Sky;
        rs.fogStartDistance = 30f;
        rs.fogEndDistance = 120f;

        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = Palette.Sky;
        cam.fieldOfView = fieldOfView;
        camObj.transform.position = cameraPosition;
        camObj.transform.LookAt(lookAt);

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().color = Palette.Sun;
        sun.transform.rotation = Rot.Euler(50f, -35f, 0f);

        var ground = new SceneObject("Ground");
        var gr = ground.AddComponent<MeshRenderer>();
        gr.mesh = Primitives.MakePlane(GroundSize, GroundSize, 20);
        gr.material = new Material("grass", Palette.GrassLight);

        var turntable = new SceneObject("Turntable");
        var tr = turntable.AddComponent<MeshRenderer>();
        tr.mesh = Primitives.MakeCylinder(3f, 0.3f, 48);
        tr.material = new Material("turntable", Palette.Cream);
        turntable.transform.position = new Vector3(0, 0.15f, 0);
        if (turning) turntable.AddComponent<GRCamRotate>();
        return turntable.transform;
    }

    /// <summary>
    /// Keeps the table and its car framed between the screen's controls at any window shape: below
    /// <paramref name="above"/>, over <paramref name="below"/>, clear of <paramref name="beside"/>.
    /// </summary>
    public static ShowroomCamera FrameBetween(Transform turntable, RectTransform[] above, RectTransform[] below, RectTransform[]? beside = null)
    {
        var cam = SceneObject.FindWithTag("MainCamera")!;
        var framing = cam.AddComponent<ShowroomCamera>();
        framing.turntable = turntable;
        framing.above = above;
        framing.below = below;
        framing.beside = beside ?? Array.Empty<RectTransform>();
        framing.orbit = cam.GetComponent<CamRotate>();
        return framing;
    }
}
