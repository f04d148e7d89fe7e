/*
 * Checks the live cube reflection on an object: which faces are drawn each frame, what they are
 * bound to, and what is released when the component is disabled or its scene is left. Build makes
 * a small scene with one reflective body, and the tests step it and read the offscreen views of
 * the returned frame. The last test loads the real menu scene and drives the runtime and a
 * RenderPlanner by hand, planning after each frame. The engine lookups work on shared static
 * state, so the class belongs to the engine collection.
 */
using System.Numerics;
using Engine;
using Game;
using Xunit;
using static Game.Tests.Effects.ReflectionFixture;

namespace Game.Tests.Effects;

[Collection("engine")]
public sealed class CubeReflectionTests
{
    /// <summary>
    /// The paint material is the one given to the component, while plain belongs to a child and
    /// must stay unbound. The holder is the body's parent, so moving it moves the body.
    /// </summary>
    private sealed record Scene(ReflectionFixture f, RealtimeReflections refl, Material paint, Material plain, ReflectionProbe probe, Transform holder);

    /// <summary>
    /// The builder callback fills these locals, and it must have run by the time the fixture is
    /// constructed, because the record takes their values at the end.
    /// </summary>
    private static Scene Build(bool withMaterials = true, Action<RealtimeReflections>? set = null)
    {
        RealtimeReflections refl = null!;
        Material paint = null!, plain = null!;
        ReflectionProbe probe = null!;
        Transform holder = null!;
        var f = new ReflectionFixture(() =>
        {
            Camera("Main Camera", new Vector3(0, 3, -8), new Vector3(0, 0.5f, 0));
            Box("Wall", new Vector3(4, 1, 0));
            holder = new SceneObject("Turntable").transform;
            holder.position = new Vector3(0, 0.3f, 0);
            var body = Box("Body", new Vector3(0, 0.8f, 0), new Material("paint", Color.green) { shader = ShaderKind.CubeReflective });
            // Passing true keeps the world position, so the body at height 0.8 sits 0.5 above the
            // holder at 0.3. Moving the holder to x = 2 therefore puts the body at (2, 0.8, 0).
            body.transform.SetParent(holder, true);
            paint = body.material!;
            var trim = Box("Trim", new Vector3(0, 1.2f, 0));
            trim.transform.SetParent(body.transform, true);
            plain = trim.material!;
            var probeObj = new SceneObject("Probe");
            probeObj.transform.SetParent(body.transform, false);
            // An offset under the body, so that the later move to the holder's origin can be seen
            // to have happened.
            probeObj.transform.localPosition = new Vector3(1, 2, 3);
            probe = probeObj.AddComponent<ReflectionProbe>();
            refl = body.gameObject.AddComponent<RealtimeReflections>();
            if (withMaterials) refl.materials.Add(paint);
            refl.reflectionProbes.Add(probe);
            refl.layerMask = 1 << 3;   // the designer's mask: enabling resets it
            // Runs after the defaults above, so a test's own settings win.
            set?.Invoke(refl);
        });
        return new Scene(f, refl, paint, plain, probe, holder);
    }

    /// <summary>
    /// Lists the faces drawn into this one cube in drawing order, leaving out views that go to
    /// other textures; it is empty when the cube was not drawn.
    /// </summary>
    private static int[] Faces(RenderFrame frame, RenderTexture cube)
        => frame.offscreenViews.Where(v => ReferenceEquals(v.target, cube)).Select(v => v.cubeFace).ToArray();

    [Fact]
    public void Every_frame_renders_all_six_faces_from_the_objects_position_into_the_bound_texture()
    {
        var s = Build();
        // the first frame renders at start and again after movement
        var frame = s.f.Step();
        var cube = s.refl.CubeTexture!;
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 0, 1, 2, 3, 4, 5 }, Faces(frame, cube));
        frame = s.f.Step();
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, Faces(frame, cube));
        Assert.Equal(TextureDimension.Cube, cube.dimension);
        Assert.Equal(128, cube.width);
        Assert.Equal(16, cube.depth);
        Assert.True(cube.isPowerOfTwo);
        Assert.Same(cube, s.paint.GetTexture("_Cube"));
        Assert.Null(s.plain.GetTexture("_Cube"));
        Assert.Same(cube, s.probe.customBakedTexture);

        var cam = s.refl.CubeCamera!;
        Assert.Equal("CubemapCamera", cam.gameObject.name);
        Assert.False(cam.enabled);
        // All layers: the mask of 1 << 3 that Build gave the component did not survive enabling.
        Assert.Equal(-1, cam.cullingMask);
        Assert.Equal(0.01f, cam.nearClipPlane);
        Assert.Equal(500f, cam.farClipPlane);
        // each face looks along its own axis, a square 90° view from the body's centre
        var views = frame.offscreenViews;
        // The order is that of the face numbers 0 to 5. A view looks along its local +Z, so
        // rotating UnitZ must give the face's axis. The index k matches the face only because this
        // second frame holds exactly six views.
        var axes = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        for (int k = 0; k < 6; k++)
        {
            Assert.Equal(new Vector3(0, 0.8f, 0), views[k].position);
            Assert.True(Vector3.Distance(axes[k], Vector3.Transform(Vector3.UnitZ, views[k].rotation)) < 1e-4f);
            Assert.Equal(90f, views[k].fieldOfView);
            Assert.Equal(1f, views[k].aspect);
        }
        // the wall at +X is in the +X face and not in the -X face
        Assert.Contains(views[0].opaque, i => i.material.name == "Wall");
        Assert.DoesNotContain(views[1].opaque, i => i.material.name == "Wall");

        // the camera follows the object; the texture stays the same one
        s.holder.position = new Vector3(2, 0.3f, 0);
        frame = s.f.Step();
        Assert.True(Vector3.Distance(new Vector3(2, 0.8f, 0), frame.offscreenViews[0].position) < 1e-5f);
        Assert.Same(cube, s.refl.CubeTexture);
    }

    [Fact]
    public void One_face_a_frame_goes_round_the_six_faces_with_the_frame_count()
    {
        var s = Build(set: r => r.oneFacePerFrame = true);
        // The first frame is left unchecked; the rule is tested from the second one on.
        s.f.Step();
        var cube = s.refl.CubeTexture!;
        // Seven frames over six faces force the count to wrap: a frame count of 11 gives face 5
        // and 12 gives face 0.
        for (int i = 0; i < 7; i++)
        {
            var frame = s.f.Step();
            int expected = (int)(s.f.rt.FrameCount % 6);
            Assert.Equal(new[] { expected }, Faces(frame, cube));
        }
    }

    [Fact]
    public void Before_the_first_frame_the_probes_are_set_up_under_the_objects_parent()
    {
        var s = Build();
        s.f.Step();
        Assert.Equal(ReflectionProbe.Mode.Realtime, s.probe.mode);
        Assert.True(s.probe.boxProjection);
        Assert.Equal(128, s.probe.resolution);
        // The probe began under the body at (1, 2, 3). It must now be a child of the holder with
        // no offset, which puts it at (0, 0.3, 0) in the world.
        Assert.Same(s.holder, s.probe.transform.parent);
        Assert.Equal(Vector3.Zero, s.probe.transform.localPosition);
        Assert.Equal(s.holder.position, s.probe.transform.position);
    }

    /// <summary>
    /// The texture and the hidden camera are made only when there is a material to show them; the
    /// probe setup does not depend on that.
    /// </summary>
    [Fact]
    public void With_no_materials_nothing_is_rendered_but_the_probes_are_still_set_up()
    {
        var s = Build(withMaterials: false);
        var frame = s.f.Step(3);
        Assert.Empty(frame.offscreenViews);
        Assert.Null(s.refl.CubeTexture);
        Assert.Null(s.refl.CubeCamera);
        Assert.Null(s.probe.customBakedTexture);
        Assert.Equal(ReflectionProbe.Mode.Realtime, s.probe.mode);
        Assert.Null(SceneObject.Find("CubemapCamera"));
    }

    [Fact]
    public void Disabling_unbinds_the_texture_before_destroying_it_and_enabling_binds_a_new_one()
    {
        var s = Build();
        s.f.Step();
        var first = s.refl.CubeTexture!;
        var camObj = s.refl.CubeCamera!.gameObject;
        // The checks up to the next Step run with no frame in between, so the release has to
        // happen inside this assignment.
        s.refl.enabled = false;
        // nothing is left pointing at the destroyed texture
        Assert.False(first.IsCreated());
        Assert.Null(s.paint.GetTexture("_Cube"));
        Assert.Null(s.probe.customBakedTexture);
        Assert.False(EngineObject.Alive(camObj));
        Assert.Empty(s.f.Step().offscreenViews);

        // Both values change while the component is off: enabling overwrites the mask at once, but
        // the new size is kept and used for the next texture.
        s.refl.layerMask = 1 << 2;
        s.refl.cubemapSize = 64;
        s.refl.enabled = true;
        Assert.Equal(-1, s.refl.layerMask);
        var frame = s.f.Step();
        var second = s.refl.CubeTexture!;
        Assert.NotSame(first, second);
        Assert.Equal(64, second.width);
        Assert.Same(second, s.paint.GetTexture("_Cube"));
        Assert.Same(second, s.probe.customBakedTexture);
        // Six and not twelve: enabling again does not repeat the extra round drawn at the very
        // first start.
        Assert.Equal(6, Faces(frame, second).Length);
        Assert.Equal(-1, s.refl.CubeCamera!.cullingMask);
    }

    [Fact]
    public void The_menu_shows_one_reflective_car_at_a_time_with_its_cube_seen_from_the_bodys_centre()
    {
        var ads = new Shell.FakeAds();
        var b = Shell.ShellFixture.EmptyBuild(12);
        b.Set(1, MenuScene.Name, MenuScene.Build);
        var rt = Shell.ShellFixture.NewRuntime(b, ads);
        // The static lookups below search the current runtime, so this one has to be made current
        // first.
        rt.MakeCurrent();
        rt.LoadNow(1);
        var planner = new RenderPlanner();
        rt.Frame(1f / 60f);
        planner.Plan(rt);
        // The counts below are taken from the second planned frame, past the first one with its
        // start-up work.
        rt.Frame(1f / 60f);
        var frame = planner.Plan(rt);
        var alive = EngineObject.FindObjectsOfType<RealtimeReflections>();
        var shown = Assert.Single(alive);
        Assert.Single(EngineObject.FindObjectsOfType<Engine.Camera>(), c => c.name == "CubemapCamera");
        var body = shown.GetComponent<MeshRenderer>()!;
        // The cube is drawn from the component's own position, so the middle of the body mesh must
        // lie there, within 0.0001 units.
        Assert.True(Vector3.Distance(Vector3.Transform(body.mesh!.boundsCenter, body.transform.localToWorldMatrix), shown.transform.position) < 1e-4f);
        Assert.Same(shown.CubeTexture, body.material!.GetTexture("_Cube"));
        // a cube face a frame and the mirror disc's reflection, all before the screen's view
        Assert.True(shown.oneFacePerFrame);
        Assert.Equal(2, frame.offscreenViews.Count);
        Assert.Equal((int)(rt.FrameCount % 6), frame.offscreenViews[0].cubeFace);
        var mirror = EngineObject.FindObjectOfType<PlanarRealtimeReflection>()!;
        Assert.Equal(512, mirror.ReflectionTexture!.width);
        Assert.Same(mirror.ReflectionTexture, frame.offscreenViews[1].target);
        Assert.Same(Engine.Camera.main, frame.views.Single().camera);

        // stepping to the next car hands the reflection over: still one cube camera
        var menu = EngineObject.FindObjectOfType<MainMenu>()!;
        menu.ChangeCar();
        rt.Frame(1f / 60f);
        planner.Plan(rt);
        var next = Assert.Single(EngineObject.FindObjectsOfType<RealtimeReflections>());
        Assert.NotSame(shown, next);
        // A texture reference that is already null counts as released, just like one that is no
        // longer created.
        Assert.False(shown.CubeTexture?.IsCreated() ?? false);
        Assert.Single(EngineObject.FindObjectsOfType<Engine.Camera>(), c => c.name == "CubemapCamera");

        // leaving the menu takes every texture and hidden camera with it
        var cube = next.CubeTexture!;
        var mirrorTexture = mirror.ReflectionTexture!;
        rt.LoadNow(0);
        rt.Frame(1f / 60f);
        Assert.Empty(planner.Plan(rt).offscreenViews);
        Assert.False(cube.IsCreated());
        Assert.False(mirrorTexture.IsCreated());
        Assert.Null(SceneObject.Find("CubemapCamera"));
        // The runtime counts exceptions, so a failure inside a frame would show up only here.
        Assert.Equal(0, rt.ExceptionCount);
    }
}
