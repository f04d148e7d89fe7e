using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The animated props as code templates: a garage door with its canopy, a ceiling smoke sensor, a
/// flickering lamp on a post and an advert board. Each is built under a parent (a level template, or
/// the scene when null) at a local position and yaw, facing local +z. None has a solid collider: the
/// props never change how a car drives; the door's trigger volume is its only collider.
/// </summary>
public static class Props
{
    public const string DoorClip = "DoorOpen";
    public static readonly Color Steel = Color.Hex("#C9C4B8");
    public static readonly Color DarkSteel = Color.Hex("#5C6773");
    public static readonly Color SensorRed = Color.Hex("#FF4D4D");
    public static readonly Color LampWarm = Color.Hex("#FFE7A8");

    /// <summary>
    /// A roller door across a lane of this width, under a short canopy (a ceiling with two smoke
    /// sensors): the car drives through it along local +z. The trigger volume reaches 4.5 m in front
    /// and 3 m behind, so the door is up before the car arrives and drops once it has passed.
    /// </summary>
    public static SceneObject GarageDoor(Transform? parent, Vector3 position, float yaw, float width = 5.6f, float height = 3.2f, float animSpeed = 1f)
    {
        var root = Child(parent, "GarageDoor", position, yaw);
        var frame = new Material("door-frame", Palette.Cream);
        var steel = new Material("door-steel", Steel);
        float half = width * 0.5f;
        Part(root, "PostLeft", new Vector3(-half - 0.25f, height * 0.5f + 0.3f, 0f), new Vector3(0.5f, height + 0.6f, 0.5f), frame);
        Part(root, "PostRight", new Vector3(half + 0.25f, height * 0.5f + 0.3f, 0f), new Vector3(0.5f, height + 0.6f, 0.5f), frame);
        Part(root, "Header", new Vector3(0f, height + 0.4f, 0f), new Vector3(width + 1f, 0.8f, 0.7f), new Material("door-header", Palette.Orange));
        // the canopy over the approach: the ceiling the sensors hang from
        float roofY = height + 0.9f;
        Part(root, "Canopy", new Vector3(0f, roofY, -2.4f), new Vector3(width + 1.2f, 0.2f, 5f), frame);
        Sensor(root.transform, new Vector3(-half * 0.5f, roofY - 0.1f, -2.4f));
        Sensor(root.transform, new Vector3(half * 0.5f, roofY - 0.1f, -1.2f));

        // the panel rolls up into the header: slats on one board
        var panel = new SceneObject("Panel");
        panel.transform.SetParent(root.transform, false);
        var b = new Primitives.Builder { color = Color.white };
        const int slats = 8;
        for (int i = 0; i < slats; i++)
            Primitives.AddBox(b, new Vector3(0f, (i + 0.5f) * height / slats - height * 0.5f, 0f), new Vector3(width, height / slats - 0.05f, 0.12f));
        var pr = panel.AddComponent<MeshRenderer>();
        pr.mesh = b.Build("door-panel");
        pr.material = steel;
        var closed = new Vector3(0f, height * 0.5f, 0f);
        var open = new Vector3(0f, height * 1.5f - 0.25f, 0f);
        panel.transform.localPosition = closed;
        var clip = new AnimationClip(DoorClip, 1.4f, new TransformTrack("Panel",
            new TransformKey(0f, closed, Vector3.Zero), new TransformKey(1.4f, open, Vector3.Zero)));
        root.AddComponent<Animation>().clip = clip;

        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0f, 1.2f, -0.75f);
        trigger.size = new Vector3(width, 2.4f, 7.5f);
        root.AddComponent<Door>().AnimSpeed = animSpeed;
        return root;
    }

    /// <summary>A smoke sensor under a ceiling at this point: a cream disc with a blinking red lamp.</summary>
    public static SceneObject Sensor(Transform? parent, Vector3 position, float interval = 1f)
    {
        var root = Child(parent, "SmokeSensor", position, 0f);
        var body = root.AddComponent<MeshRenderer>();
        body.mesh = Primitives.MakeCylinder(0.28f, 0.1f, 20);
        body.material = new Material("sensor", Palette.Cream);
        var led = Child(root.transform, "SensorLamp", new Vector3(0.12f, -0.07f, 0f), 0f);
        var lr = led.AddComponent<MeshRenderer>();
        lr.mesh = Primitives.MakeSphere(0.06f, 12, 8);
        lr.material = new Material("sensor-lamp", Color.Hex("#7A1E1E"));
        MaterialEmission.Define(lr.material, SensorRed, 0f);
        var anim = led.AddComponent<SmokeSensorAnim>();
        anim.FlashingInterval = interval;
        return root;
    }

    /// <summary>A lamp on a post, its head hanging over the point <paramref name="over"/> (local to the parent), flickering every <paramref name="interval"/> s.</summary>
    public static SceneObject Lamp(Transform? parent, Vector3 over, float yaw, float height = 5f, float interval = 0.35f)
    {
        var root = Child(parent, "Lamp", over, yaw);
        var pole = new Material("lamp-pole", DarkSteel);
        const float reach = 2.2f;
        Part(root, "Pole", new Vector3(-reach, height * 0.5f, 0f), new Vector3(0.22f, height, 0.22f), pole);
        Part(root, "Arm", new Vector3(-reach * 0.5f, height - 0.1f, 0f), new Vector3(reach + 0.2f, 0.16f, 0.16f), pole);
        Part(root, "Hood", new Vector3(0f, height - 0.15f, 0f), new Vector3(1.1f, 0.2f, 0.6f), pole);
        var head = Child(root.transform, "LampHead", new Vector3(0f, height - 0.32f, 0f), 0f);
        // set up while inactive, so the flicker starts with its interval already in place
        head.SetActive(false);
        var hr = head.AddComponent<MeshRenderer>();
        hr.mesh = Primitives.MakeBox(new Vector3(0.9f, 0.14f, 0.45f));
        hr.material = new Material("lamp-head", Color.Hex("#E8DCC0"));
        MaterialEmission.Define(hr.material, LampWarm, MaterialEmission.FullStrength);
        var light = head.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = LampWarm;
        light.intensity = 1.6f;
        light.range = 9f;
        head.AddComponent<FlickeringLigh>().interval = interval;
        head.SetActive(true);
        return root;
    }

    /// <summary>An advert board on two legs, its picture facing local -z, changing through <see cref="AdvertArt.Cycle"/>.</summary>
    public static SceneObject Billboard(Transform? parent, Vector3 position, float yaw, float width = 7f, float bottom = 1.6f)
    {
        float height = width * 0.5f;
        var root = Child(parent, "Billboard", position, yaw);
        var leg = new Material("billboard-leg", DarkSteel);
        Part(root, "LegLeft", new Vector3(-width * 0.3f, (bottom + height * 0.5f) * 0.5f, 0.15f), new Vector3(0.25f, bottom + height * 0.5f, 0.25f), leg);
        Part(root, "LegRight", new Vector3(width * 0.3f, (bottom + height * 0.5f) * 0.5f, 0.15f), new Vector3(0.25f, bottom + height * 0.5f, 0.25f), leg);
        Part(root, "Back", new Vector3(0f, bottom + height * 0.5f, 0.08f), new Vector3(width + 0.3f, height + 0.3f, 0.16f), new Material("billboard-back", Palette.Cream));

        var face = Child(root.transform, "Face", new Vector3(0f, bottom, -0.01f), 0f);
        var b = new Primitives.Builder { color = Color.white };
        // seen from -z, the viewer's right is +x; the picture's row 0 is its top
        int i0 = b.Vertex(new Vector3(-width * 0.5f, 0f, 0f), Vec3.Back, new Vector2(0f, 1f));
        int i1 = b.Vertex(new Vector3(-width * 0.5f, height, 0f), Vec3.Back, new Vector2(0f, 0f));
        int i2 = b.Vertex(new Vector3(width * 0.5f, height, 0f), Vec3.Back, new Vector2(1f, 0f));
        int i3 = b.Vertex(new Vector3(width * 0.5f, 0f, 0f), Vec3.Back, new Vector2(1f, 1f));
        b.Tri(i0, i1, i2);
        b.Tri(i0, i2, i3);
        Primitives.FixWinding(b, 0);
        var fr = face.AddComponent<MeshRenderer>();
        fr.mesh = b.Build("billboard-face");
        fr.material = new Material("billboard-face", Color.white) { mainTexture = AdvertArt.House, unlit = true };
        var tm = face.AddComponent<TextureManager>();
        tm.textures.AddRange(AdvertArt.Cycle);
        return root;
    }

    private static SceneObject Child(Transform? parent, string name, Vector3 localPosition, float yaw)
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent, false);
        o.transform.localPosition = localPosition;
        o.transform.localRotation = Rot.Euler(0f, yaw, 0f);
        return o;
    }

    private static void Part(SceneObject parent, string name, Vector3 centre, Vector3 size, Material look)
    {
        var o = Child(parent.transform, name, centre, 0f);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Primitives.MakeBox(size);
        r.material = look;
    }
}
