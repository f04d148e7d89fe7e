/*
 * Runs single props, without a level, through exact timelines: the door's clip, the blinking
 * sensor, the flickering lamp and the advert board. The rigs build a fresh runtime and one prop
 * each; the tests then advance a known number of frames and compare clip time, glow, light or
 * picture with the values worked out for that moment. Door tests call the trigger methods
 * directly, with colliders from Car that stand far away, so the physics adds no entries of its
 * own. The engine's state is shared, which is why the class belongs to the "engine" collection.
 */
using System.Numerics;
using Engine;
using Game;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Props;

/// <summary>The animated props on the real loop: the door's clip, the sensor's and the lamp's timelines, the board's picture cycle.</summary>
[Collection("engine")]
public sealed class PropsTests
{
    /// <summary>
    /// One frame is run before the door is handed out, so its components have started when a test
    /// sends the first trigger event.
    /// </summary>
    private static (Runtime rt, Door door, Animation anim, Transform panel) DoorRig()
    {
        var rt = NewRuntime();
        var root = Game.Props.GarageDoor(null, Vector3.Zero, 0f);
        Frames(rt, 1);
        return (rt, root.GetComponent<Door>()!, root.GetComponent<Animation>()!, root.transform.Find("Panel")!);
    }

    /// <summary>
    /// Returns the collider of the child, while the tag and the RigidBody are on the parent, the
    /// same build as a driving car.
    /// </summary>
    private static Collider Car(string tag)
    {
        // well away from the door's volume: the tests say when the car is in
        var car = new SceneObject("Car") { tag = tag };
        car.transform.position = new Vector3(100f, 0f, 0f);
        var body = new SceneObject("BodyCollider");
        body.transform.SetParent(car.transform, false);
        var c = body.AddComponent<BoxCollider>();
        car.AddComponent<RigidBody>().isKinematic = true;
        return c;
    }

    /// <summary>
    /// Events and waits in seconds: "in"/"out" for the player's car (tagged "Player" on its body, as the
    /// driving cars are), "other in"/"other out" for an untagged object. Expected: the clip's normalised
    /// time, its speed sign and whether it plays afterwards.
    /// </summary>
    [Theory]
    [InlineData("in 0.7", 0.5f, 1, true)]
    [InlineData("in 2", 0f, 1, false)]                  // ran out: stopped, rewound, standing open
    [InlineData("in 2 out 0.35", 0.75f, -1, true)]      // closes from fully open
    [InlineData("in 0.7 out 0.35", 0.25f, -1, true)]    // closes from half-way
    [InlineData("in 0.7 out 2", 0f, -1, false)]         // closed again
    [InlineData("in 2 out 0.7 in 0.35", 0.25f, 1, true)] // an entry while closing opens from closed
    [InlineData("other in 1", 0f, 1, false)]
    [InlineData("in 2 other out 0.5", 0f, 1, false)]
    public void The_door_answers_the_player_s_car_only(string script, float normalised, int sign, bool playing)
    {
        // The expected times follow from a clip of about 1.4 s: 0.7 s is half of it and 0.35 s a
        // quarter. For "in 2 out 0.7 in 0.35" the door opens fully, closes to 0.5, then starts
        // again from 0 and reaches 0.25. Resuming from 0.5 would have given 0.75.
        var (rt, door, anim, _) = DoorRig();
        var player = Car("Player");
        var other = Car("Untagged");
        var words = script.Split(' ');
        for (int i = 0; i < words.Length; i++)
        {
            switch (words[i])
            {
                case "in": door.OnTriggerEnter(player); break;
                case "out": door.OnTriggerExit(player); break;
                case "other":
                    // "other" is followed by its own "in" or "out", so that word is consumed here
                    // and not taken for the player's event.
                    i++;
                    if (words[i] == "in") door.OnTriggerEnter(other); else door.OnTriggerExit(other);
                    break;
                // Any other word is a wait in seconds, turned into frames at 60 per second: 0.35
                // becomes 21. The invariant culture keeps the decimal point readable on every
                // machine.
                default: Frames(rt, (int)MathF.Round(float.Parse(words[i], System.Globalization.CultureInfo.InvariantCulture) * 60f)); break;
            }
        }
        var state = anim["DoorOpen"]!;
        Assert.Equal(normalised, state.normalizedTime, 2);
        // A speed of zero counts as forward, so a stopped clip compares with the expected 1.
        Assert.Equal(sign, MathF.Sign(state.speed) == 0 ? 1 : MathF.Sign(state.speed));
        Assert.Equal(playing, anim.isPlaying);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void The_door_panel_stands_open_after_the_opening_and_closed_after_the_closing()
    {
        var (rt, door, _, panel) = DoorRig();
        float closed = panel.localPosition.Y;
        var player = Car("Player");
        door.OnTriggerEnter(player);
        // 120 frames are 2 s, longer than the clip, so the panel is read after the movement has
        // ended.
        Frames(rt, 120);
        float open = panel.localPosition.Y;
        Assert.True(open > closed + 2.5f, $"the panel rose only to {open}");
        door.OnTriggerExit(player);
        Frames(rt, 120);
        Assert.Equal(closed, panel.localPosition.Y, 3);
    }

    [Fact]
    public void A_car_of_two_colliders_opens_the_door_with_the_first_in_and_closes_it_with_the_last_out()
    {
        var (rt, door, anim, _) = DoorRig();
        var body = Car("Player");
        var cabin = new SceneObject("CabinCollider");
        // Car hands out the body's collider, so its parent is the car: both colliders belong to
        // one RigidBody.
        cabin.transform.SetParent(body.transform.parent, false);
        var cab = cabin.AddComponent<BoxCollider>();
        door.OnTriggerEnter(body);
        Frames(rt, 30);
        door.OnTriggerEnter(cab);          // no restart from closed
        Frames(rt, 12);
        // 30 + 12 frames are 0.7 s, half the clip. A restart at the second collider would leave
        // only 12 frames, a normalised time of about 0.14.
        Assert.Equal(0.5f, anim["DoorOpen"]!.normalizedTime, 2);
        door.OnTriggerExit(body);          // the cabin is still in the door
        Frames(rt, 6);
        Assert.True(anim["DoorOpen"]!.speed > 0f);
        door.OnTriggerExit(cab);
        // The last exit reverses the clip at once, without a frame in between.
        Assert.True(anim["DoorOpen"]!.speed < 0f);
    }

    [Fact]
    public void A_sensor_lights_after_its_first_interval_and_then_blinks()
    {
        var rt = NewRuntime();
        var sensor = Game.Props.Sensor(null, Vector3.Zero, 1f);
        var lamp = sensor.transform.Find("SensorLamp")!.GetComponent<MeshRenderer>()!;
        var seen = new List<float>();
        int frame = 0;
        // Takes an absolute frame number, so calls must come in rising order.
        void RunTo(int f) { Frames(rt, f - frame); frame = f; }
        // samples just before and just after each whole second
        for (int s = 1; s <= 4; s++)
        {
            RunTo(60 * s - 2);
            seen.Add(MaterialEmission.GetIntensity(lamp.material!));
            RunTo(60 * s + 2);
            seen.Add(MaterialEmission.GetIntensity(lamp.material!));
        }
        // Pairs of samples around 1, 2, 3 and 4 s: dark to lit, lit to dark, and so on. The two
        // frames of margin on either side keep the check clear of the exact frame of the switch.
        Assert.Equal(new[] { 0f, 4f, 4f, 0f, 0f, 4f, 4f, 0f }, seen);
        Assert.NotEqual(Color.black, Lit(lamp.material!, 4f));
    }

    /// <summary>
    /// Overwrites the material's intensity to get the colour, so it is called only after the
    /// samples are taken.
    /// </summary>
    private static Color Lit(Material m, float intensity)
    {
        MaterialEmission.SetIntensity(m, intensity);
        return m.emission;
    }

    [Fact]
    public void A_sensor_that_starts_lit_goes_dark_first_and_never_lights_its_neighbours()
    {
        var rt = NewRuntime();
        var a = Game.Props.Sensor(null, Vector3.Zero, 0.5f).transform.Find("SensorLamp")!.GetComponent<MeshRenderer>()!;
        var b = Game.Props.Sensor(null, Vector3.One, 0.5f).transform.Find("SensorLamp")!.GetComponent<MeshRenderer>()!;
        b.material = a.material;                          // two renderers sharing one material
        // Set before the first frame, while both lamps still share the material, so the sensor
        // starts out lit.
        MaterialEmission.SetIntensity(a.material!, 2.5f);
        // With the second sensor off, any change to its lamp could only come through the shared
        // material.
        b.GetComponent<SmokeSensorAnim>()!.enabled = false;
        // 33 frames are 0.55 s, just past the first switch at 0.5 s and well before the next.
        Frames(rt, 33);
        Assert.Equal(0f, MaterialEmission.GetIntensity(a.material!));
        Assert.NotSame(a.material, b.material);
        Assert.Equal(2.5f, MaterialEmission.GetIntensity(b.material!));
    }

    /// <summary>
    /// The light is null in the bare variant, where only the material's glow can show the flicker.
    /// </summary>
    private static (Runtime rt, FlickeringLigh f, Light? light, MeshRenderer lamp) LampRig(float interval, bool withLight = true)
    {
        var rt = NewRuntime();
        if (withLight)
        {
            var head = Game.Props.Lamp(null, Vector3.Zero, 0f, 5f, interval).transform.Find("LampHead")!;
            return (rt, head.GetComponent<FlickeringLigh>()!, head.GetComponent<Light>(), head.GetComponent<MeshRenderer>()!);
        }
        // a glowing lamp with no light component: the glow alone flickers
        var o = new SceneObject("BareLamp");
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Box;
        r.material = new Material("bare-lamp", Color.white);
        MaterialEmission.Define(r.material, Color.white, MaterialEmission.FullStrength);
        // The object is kept inactive while the component is added, so that the interval is set
        // before the flicker starts.
        o.SetActive(false);
        var f = o.AddComponent<FlickeringLigh>();
        f.interval = interval;
        o.SetActive(true);
        return (rt, f, null, r);
    }

    /// <summary>The lamp's state after each of the first frames, as 1 (lit) and 0.</summary>
    private static string Pattern(Runtime rt, FlickeringLigh f, int frames, float dt)
    {
        var s = new System.Text.StringBuilder();
        for (int i = 0; i < frames; i++)
        {
            rt.Frame(dt);
            s.Append(f.Lit ? '1' : '0');
        }
        return s.ToString();
    }

    [Theory]
    [InlineData(0f, true, "0101010101")]
    [InlineData(0.25f, true, "1100011100")]   // a wait ends at the first frame at or past it: every 0.3 s here
    [InlineData(0.25f, false, "1100011100")]
    public void The_lamp_flickers_through_its_light_and_its_glow(float interval, bool withLight, string expected)
    {
        // With an interval of 0 the lamp switches on each frame, and is dark after the first. With
        // 0.25 and frames of 0.1 s it switches on frames 3, 6 and 9, which gives two lit, three
        // dark, three lit, two dark.
        var (rt, f, light, lamp) = LampRig(interval, withLight);
        Assert.Equal(expected, Pattern(rt, f, 10, 0.1f));
        Assert.Equal(f.Lit ? MaterialEmission.FullStrength : 0f, MaterialEmission.GetIntensity(lamp.material!));
        if (light != null) Assert.Equal(f.Lit, light.enabled);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void Enabling_the_lamp_again_restarts_one_pattern_instead_of_adding_another()
    {
        var (rt, f, _, _) = LampRig(0.25f);
        // Recorded to its end before the second runtime is made, so the two lamps never run
        // interleaved.
        string once = Pattern(rt, f, 20, 0.1f);
        var (rt2, f2, _, _) = LampRig(0.25f);
        // If an old pattern lived on after a disable, its extra switches would alter the string.
        for (int i = 0; i < 3; i++)
        {
            f2.enabled = false;
            f2.enabled = true;
        }
        Assert.Equal(once, Pattern(rt2, f2, 20, 0.1f));
    }

    [Fact]
    public void The_board_shows_its_own_picture_for_60_s_the_first_advert_for_6_s_and_then_a_minute_each()
    {
        var rt = NewRuntime();
        var board = Game.Props.Billboard(null, Vector3.Zero, 0f);
        var face = board.transform.Find("Face")!.GetComponent<MeshRenderer>()!;
        var cycle = AdvertArt.Cycle;
        const float dt = 0.05f;
        float t = 0f;
        // Runs on to an absolute time and returns the picture then, so the times asked for must
        // rise. The small slack stops rounding in the summed time from adding a frame.
        Texture? At(float seconds)
        {
            while (t < seconds - 1e-4f) { rt.Frame(dt); t += dt; }
            return face.material!.mainTexture;
        }
        Assert.Same(AdvertArt.House, At(59.9f));
        Assert.Same(cycle[0], At(60.1f));
        Assert.Same(cycle[0], At(65.9f));
        Assert.Same(cycle[1], At(66.1f));
        Assert.Same(cycle[2], At(126.1f));
        // The second advert starts at 66 s and each later one a minute after, so the eighth starts
        // at 66 + 6 * 60 = 426 s. At 486 s the cycle returns to the first, again for 6 s only.
        Assert.Same(cycle[7], At(426.1f));
        Assert.Same(cycle[0], At(486.1f));
        Assert.Same(cycle[1], At(492.1f));
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void A_board_with_fewer_pictures_than_steps_keeps_its_picture_for_the_missing_ones_and_goes_on()
    {
        var rt = NewRuntime();
        var board = Game.Props.Billboard(null, Vector3.Zero, 0f);
        var face = board.transform.Find("Face")!.GetComponent<MeshRenderer>()!;
        var tm = face.GetComponent<TextureManager>()!;
        // Leaves three entries with a hole in the middle, which covers both kinds of missing
        // picture: a null entry and an index past the end of the list.
        tm.textures.RemoveRange(3, tm.textures.Count - 3);
        tm.textures[1] = null;
        using var log = new LogCapture();
        var seen = new List<string>();
        for (int minute = 0; minute <= 9; minute++)
        {
            // The first run ends at 61 s, a second after the first switch, and the others follow a
            // minute apart, so no sample falls on a switch.
            Frames(rt, minute == 0 ? 61 * 20 : 60 * 20, 0.05f);
            seen.Add(face.material!.mainTexture!.name);
        }
        // 61 s: picture 0; 121 s: 1 is missing, so still 0; 181 s: 2, and 3..7 are missing; 541 s: 0 again; 601 s: 2
        Assert.Equal(new[] { "advert-car", "advert-car", "advert-star", "advert-star", "advert-star", "advert-star", "advert-star", "advert-star", "advert-car", "advert-star" }, seen);
        // The next step is still scheduled, so the missing pictures haven't ended the cycle.
        Assert.True(tm.IsInvoking());
        Assert.Equal(0, rt.ExceptionCount);
        Assert.Contains(log.lines, l => l.text.Contains("no texture 3"));
    }
}
