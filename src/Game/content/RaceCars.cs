/*
 * Builds two kinds of racer in code, the player's car and a rival, and repaints rival copies. Both
 * templates have the same skeleton: a tagged root carrying the driving scripts, and under it a car
 * body holding the collider, models, effects, bumper triggers and rank label. Small private
 * helpers make the pieces and return them, and the template method then hands those references to
 * the path follower on the root. The body has to be made before any other child of the root, and
 * the bumpers' list order decides their type. Nothing is kept between calls, so each call builds a
 * fresh template.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>Code templates of the race cars: the player's car and the rivals.</summary>
public static class RaceCars
{
    /// <summary>
    /// Makes an empty object under the parent at a local position, with no rotation or scale of its
    /// own. A null tag leaves the new object's default tag in place.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector3 localPos, string? tag = null)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = localPos;
        if (tag != null) o.tag = tag;
        return o;
    }

    /// <summary>
    /// Makes a trail that tapers to zero width and fades to zero alpha over its lifetime. It is
    /// created with emitting off, so it draws nothing until a script turns that on.
    /// </summary>
    private static TrailRenderer Trail(SceneObject parent, string name, Vector3 pos, float time, float width, Color c)
    {
        var o = Child(parent, name, pos);
        var t = o.AddComponent<TrailRenderer>();
        t.time = time;
        t.startWidth = width;
        t.endWidth = 0f;
        t.startColor = c;
        t.endColor = c.WithAlpha(0f);
        t.minVertexDistance = 0.3f;
        t.emitting = false;
        return t;
    }

    /// <summary>
    /// Makes a looping emitter that does not play by itself. With active false its whole object is
    /// switched off too, so whoever uses it must activate the object as well as play the system.
    /// </summary>
    private static ParticleSystem Particles(SceneObject parent, string name, Vector3 pos, Color start, Color end,
        float rate, float life, float speed, float size, float gravity, bool active = true)
    {
        var o = Child(parent, name, pos);
        var p = o.AddComponent<ParticleSystem>();
        p.playOnAwake = false;
        p.loop = true;
        p.emissionRate = rate;
        p.startLifetime = life;
        p.startSpeed = speed;
        p.startSize = size;
        p.gravity = gravity;
        p.startColor = start;
        p.endColor = end;
        if (!active) o.SetActive(false);
        return p;
    }

    /// <summary>Size of the crash fireball's puffs, metres: big enough to read from the race camera's distance.</summary>
    public const float CrashFireSize = 2.6f;
    /// <summary>
    /// Starting size of the smoke puffs, metres. With the end scale of 2.6 set in CrashBurst, a
    /// puff grows to about 9.4 m.
    /// </summary>
    public const float CrashSmokeSize = 3.6f;

    /// <summary>
    /// The crash: a short burst of fire balls thrown out in every direction, and under it a plume of
    /// dark smoke puffs that grow as they rise (a child system that plays with it).
    /// </summary>
    private static ParticleSystem CrashBurst(SceneObject car)
    {
        var fire = Particles(car, "Dead", new Vector3(0f, 0.8f, 0f), Color.Hex("#FFB703"), Color.Hex("#E63946").WithAlpha(0), 260, 0.9f, 9, CrashFireSize, 0.6f);
        // Overrides the loop set by Particles, making this a single burst: 260 a second for 0.3 s
        // is about 78 puffs. With a 0.9 s life the fire is over roughly 1.2 s after it starts.
        fire.loop = false;
        fire.duration = 0.3f;
        fire.shape = ParticleShape.Sphere;
        fire.radius = 1.2f;
        fire.endSizeScale = 1.6f;
        fire.drag = 2.5f;
        fire.randomness = 0.45f;
        fire.additive = true;
        // Parented to the fire, not the car, so the caller needs only the returned fire system to
        // reach both. Emitting for 1.4 s with a 2.6 s life, the smoke lingers for about 4 s, well
        // after the flames.
        var smoke = Particles(fire.gameObject, "DeadSmoke", Vector3.Zero, new Color(0.32f, 0.32f, 0.36f, 0.85f), new Color(0.55f, 0.55f, 0.6f, 0f), 40, 2.6f, 3.5f, CrashSmokeSize, -0.25f);
        smoke.loop = false;
        smoke.duration = 1.4f;
        smoke.shape = ParticleShape.Sphere;
        smoke.radius = 1.5f;
        smoke.endSizeScale = 2.6f;
        smoke.drag = 1.2f;
        smoke.randomness = 0.4f;
        return fire;
    }

    /// <summary>
    /// Side is -1 for left and 1 for right, and mirrors every x offset. The mesh runs from the
    /// pivot outwards to 1.7 m instead of being centred on it, so turning the object swings the
    /// wing about its root like a hinge. At zero yaw it would stand straight out; the 90 degree yaw
    /// lays the tip backwards.
    /// </summary>
    private static SceneObject Wing(SceneObject car, string name, float side, Color paint)
    {
        var w = Child(car, name, new Vector3(0.8f * side, 0.78f, -0.3f));
        var mr = w.AddComponent<MeshRenderer>();
        var b = new Primitives.Builder { color = Color.white };
        Primitives.AddBox(b, new Vector3(0.85f * side, 0f, 0f), new Vector3(1.7f, 0.07f, 0.75f));
        Primitives.AddBox(b, new Vector3(1.65f * side, 0.12f, -0.2f), new Vector3(0.08f, 0.3f, 0.4f));
        mr.mesh = b.Build("wing");
        mr.material = new Material("wing", paint);
        w.transform.localEulerAngles = new Vector3(0f, side < 0 ? -90f : 90f, 0f);   // folded along the body
        return w;
    }

    /// <summary>
    /// Adds one complete set of car parts under the body. The wrecked variant is the same parts
    /// squashed, tilted and darkened, and it starts hidden so that it can be swapped with the solid
    /// one.
    /// </summary>
    private static SceneObject Model(SceneObject car, string name, Color paint, bool wrecked)
    {
        var m = Child(car, name, Vector3.Zero);
        CarModel.AddParts(m, paint);
        if (wrecked)
        {
            m.transform.localScale = new Vector3(1.08f, 0.7f, 0.92f);
            m.transform.localEulerAngles = new Vector3(4f, 6f, 9f);
            // Each material is cloned before darkening, so objects sharing it keep their colour.
            // Alpha is put back to 1 because scaling the colour would otherwise leave the wreck
            // partly transparent.
            foreach (var r in m.GetComponentsInChildren<MeshRenderer>(true))
                if (r.material != null) { var mat = r.material.Clone(); mat.color = mat.color * 0.45f; mat.color.a = 1f; r.material = mat; }
            m.SetActive(false);
        }
        return m;
    }

    /// <summary>The car body: child 0 of a racer, with its collider, kinematic body and models.</summary>
    private static SceneObject Body(SceneObject root, string tag, Color paint)
    {
        // Both templates call this before they add anything else to the root, which is what keeps
        // the body at child 0.
        var car = Child(root, "Car", Vector3.Zero, tag);
        car.layer = RaceLevelBuilder.CarLayer;
        var box = car.AddComponent<BoxCollider>();
        // Centred at half its height, so the box stands on the car's origin: y from 0 to 1.3, x to
        // 0.9 either side and z to 1.9 either way.
        box.center = new Vector3(0f, 0.65f, 0f);
        box.size = new Vector3(1.8f, 1.3f, 3.8f);
        var rb = car.AddComponent<RigidBody>();
        // Kinematic and without gravity: the body goes where scripts move it and is not pushed by
        // forces or contacts.
        rb.isKinematic = true;
        rb.useGravity = false;
        rb.mass = 800f;
        return car;
    }

    /// <summary>The three bumper triggers on their own untagged children of the car body: left, right, back.</summary>
    private static List<SceneObject> BumperTrio(SceneObject car)
    {
        var list = new List<SceneObject>();
        // The order matters: both templates cast the list index to BumperType. Each trigger
        // overlaps the body box a little and sticks out 0.325 m beyond it, for example 1.0 + 0.225
        // - 0.9 at the sides, so it meets a neighbour before the solid box does.
        var specs = new (string name, Vector3 pos, Vector3 size)[]
        {
            ("LeftBumper", new Vector3(-1.0f, 0.65f, 0f), new Vector3(0.45f, 1.1f, 3.2f)),
            ("RightBumper", new Vector3(1.0f, 0.65f, 0f), new Vector3(0.45f, 1.1f, 3.2f)),
            ("BackBumper", new Vector3(0f, 0.65f, -2.0f), new Vector3(1.5f, 1.1f, 0.45f)),
        };
        foreach (var (name, pos, size) in specs)
        {
            var o = Child(car, name, pos);
            o.layer = RaceLevelBuilder.CarLayer;
            var box = o.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = size;
            list.Add(o);
        }
        return list;
    }

    /// <summary>The floating position label over a car ("1st" to "6th").</summary>
    private static WorldText RankLabel(SceneObject car, Color color)
    {
        var o = Child(car, "RankLabel", new Vector3(0f, 2.5f, 0f));
        var t = o.AddComponent<WorldText>();
        // Blank to begin with; the templates pass the label to DistanceCounter as its text.
        t.text = "";
        t.size = 0.85f;
        t.color = color;
        return t;
    }

    /// <summary>
    /// Builds the player's racer: first the parts, then the scripts on the root, then the
    /// references between them. Compared with a rival it also has a wreck model, wings, skid marks,
    /// a warp effect, a camera target and an audio source.
    /// </summary>
    public static SceneObject PlayerTemplate(Color paint)
    {
        var root = SceneObject.CreateTemplate("Player");
        root.tag = "Player";
        var car = Body(root, "Player", paint);
        var solid = Model(car, "Solid", paint, false);
        var broken = Model(car, "Broken", paint, true);
        var wl = Wing(car, "WingLeft", -1f, paint);
        var wr = Wing(car, "WingRight", 1f, paint);
        // Hung on the wing at its tip, so the trail follows the wing as it folds or spreads. The
        // trail objects are also switched off below, and the follower receives the objects, not
        // the trail components.
        var wlt = Trail(wl, "LeftWingTrail", new Vector3(-1.7f, 0f, -0.3f), 0.6f, 0.12f, Color.white.WithAlpha(0.8f));
        var wrt = Trail(wr, "RightWingTrail", new Vector3(1.7f, 0f, -0.3f), 0.6f, 0.12f, Color.white.WithAlpha(0.8f));
        wlt.gameObject.SetActive(false);
        wrt.gameObject.SetActive(false);
        var bl1 = Trail(car, "BackLight1", new Vector3(-0.6f, 0.55f, -1.85f), 0.3f, 0.16f, Palette.Red);
        var bl2 = Trail(car, "BackLight2", new Vector3(0.6f, 0.55f, -1.85f), 0.3f, 0.16f, Palette.Red);
        var sk1 = Trail(car, "SkidMark1", new Vector3(-0.85f, 0.03f, -1.15f), 2.5f, 0.3f, new Color(0.15f, 0.2f, 0.25f, 0.6f));
        var sk2 = Trail(car, "SkidMark2", new Vector3(0.85f, 0.03f, -1.15f), 2.5f, 0.3f, new Color(0.15f, 0.2f, 0.25f, 0.6f));
        var spark = Particles(car, "Spark", new Vector3(0f, 0.1f, -0.6f), Color.Hex("#FFD166"), Color.Hex("#FF9F1C").WithAlpha(0), 60, 0.3f, 6, 0.12f, -9);
        var dropspark = Particles(car, "DropSpark", new Vector3(0f, 0.1f, 0f), Color.Hex("#FFE08A"), Color.Hex("#FF7B00").WithAlpha(0), 90, 0.35f, 8, 0.14f, -9);
        var nos = Particles(car, "Nos", new Vector3(0f, 0.45f, -2.0f), Color.Hex("#7FDBFF"), Color.Hex("#FF9F1C").WithAlpha(0), 80, 0.25f, 5, 0.35f, 0, false);
        var dust = Particles(car, "Dust", new Vector3(0f, 0.1f, -1.9f), new Color(1, 1, 1, 0.5f), new Color(1, 1, 1, 0), 20, 0.8f, 1.5f, 0.6f, 0.5f);
        var dead = CrashBurst(car);
        var warp = Particles(car, "WarpEffect", new Vector3(0f, 1.5f, 8f), new Color(1, 1, 1, 0.7f), new Color(1, 1, 1, 0), 60, 0.4f, -30, 0.08f, 0, false);
        // A child of the root, not of the car, so moving or tilting the body inside the root
        // leaves the camera target where it is.
        var look = Child(root, "CameraLookAt", Vector3.Zero);
        var bumpers = BumperTrio(car);
        var label = RankLabel(car, Color.Hex("#FFD23F"));

        var follower = root.AddComponent<PathFollower>();
        var player = root.AddComponent<Player>();
        root.AddComponent<DistanceCounter>().text = label;
        for (int i = 0; i < bumpers.Count; i++)
        {
            var b = bumpers[i].AddComponent<PlayerBumper>();
            b.type = (BumperType)i;
            b.movementsComponent = follower;
        }
        var audio = root.AddComponent<AudioSource>();
        // Zero blend makes the sound flat: its volume and panning do not depend on where the car
        // is.
        audio.spatialBlend = 0f;

        follower.backLight1 = bl1; follower.backLight2 = bl2;
        follower.skidMark1 = sk1; follower.skidMark2 = sk2;
        follower.spark = spark; follower.dropspark = dropspark; follower.nos = nos;
        follower.dust = dust; follower.dead = dead; follower.warpEffect = warp;
        follower.WingLeft = wl; follower.WingRight = wr;
        follower.leftWingTrail = wlt.gameObject; follower.RightWingTrail = wrt.gameObject;
        follower.CameraLookAt = look.transform;
        follower.solidcar = solid; follower.brokencar = broken;
        follower.playerControl = player;
        follower.tobogganWidth = 11f;
        player._movements = follower;
        var wheels = new List<Transform>();
        // Only direct children named "Wheel" of the solid model count. They are assigned by
        // position in the child list, so the order in which CarModel.AddParts creates them must
        // stay front left, front right, back left, back right. With any other count than four, the
        // player's wheel fields are left unset.
        foreach (var t in solid.transform.Children) if (t.name == "Wheel") wheels.Add(t);
        if (wheels.Count == 4)
        {
            player.WheelFrontLeft = wheels[0]; player.WheelFrontRight = wheels[1];
            player.WheelBackLeft = wheels[2]; player.WheelBackRight = wheels[3];
        }
        return root;
    }

    /// <summary>
    /// Builds a rival from the same helpers, in white, since Paint gives each copy its colour
    /// afterwards. It has a fire effect, initially inactive, in place of the player's crash burst
    /// and wreck model.
    /// </summary>
    public static SceneObject RivalTemplate()
    {
        var root = SceneObject.CreateTemplate("Rival");
        root.tag = "Ai";
        var car = Body(root, "Ai", Color.white);
        Model(car, "Solid", Color.white, false);
        var bl1 = Trail(car, "BackLight1", new Vector3(-0.6f, 0.55f, -1.85f), 0.3f, 0.16f, Palette.Red);
        var bl2 = Trail(car, "BackLight2", new Vector3(0.6f, 0.55f, -1.85f), 0.3f, 0.16f, Palette.Red);
        var spark = Particles(car, "Spark", new Vector3(0f, 0.1f, -0.6f), Color.Hex("#FFD166"), Color.Hex("#FF9F1C").WithAlpha(0), 60, 0.3f, 6, 0.12f, -9);
        var dropspark = Particles(car, "DropSpark", new Vector3(0f, 0.1f, 0f), Color.Hex("#FFE08A"), Color.Hex("#FF7B00").WithAlpha(0), 90, 0.35f, 8, 0.14f, -9);
        var nos = Particles(car, "Nos", new Vector3(0f, 0.45f, -2.0f), Color.Hex("#7FDBFF"), Color.Hex("#FF9F1C").WithAlpha(0), 80, 0.25f, 5, 0.35f, 0, false);
        var dust = Particles(car, "Dust", new Vector3(0f, 0.1f, -1.9f), new Color(1, 1, 1, 0.5f), new Color(1, 1, 1, 0), 20, 0.8f, 1.5f, 0.6f, 0.5f);
        var fire = Particles(car, "Fire", new Vector3(0f, 0.8f, 0f), Color.Hex("#FFB703"), new Color(0.35f, 0.1f, 0.05f, 0), 70, 0.7f, 3, 0.7f, 2, false);
        var bumpers = BumperTrio(car);
        var label = RankLabel(car, Color.white);
        // Sits on the body, beside the collider and rigid body, while the rival's driving scripts
        // sit on the root.
        car.AddComponent<AICrash>();

        var follower = root.AddComponent<AIPathFollower>();
        root.AddComponent<AI>();
        root.AddComponent<DistanceCounter>().text = label;
        for (int i = 0; i < bumpers.Count; i++)
        {
            var b = bumpers[i].AddComponent<Bumper>();
            b.type = (BumperType)i;
            b.movementsComponent = follower;
        }
        follower.backLight1 = bl1; follower.backLight2 = bl2;
        follower.spark = spark; follower.dropspark = dropspark; follower.nos = nos;
        follower.dust = dust; follower.fire = fire;
        return root;
    }

    /// <summary>Gives a rival its own paint (the template's paint material is shared by every copy).</summary>
    public static void Paint(SceneObject car, Color paint)
    {
        // Finds the paintwork by its material name, "paint", so renaming that material would leave
        // rivals white. Inactive children are included, and glass, wheels or other parts under
        // different names keep their look.
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>(true))
            if (r.material != null && r.material.name == "paint") { var m = r.material.Clone(); m.color = paint; r.material = m; }
    }
}
