/*
 * Checks what the render planner hands over for drawing, without drawing anything. A test places
 * cameras, boxes and lights, runs a frame with Step, then calls Plan, which returns views for the
 * screen cameras, separate offscreen views for render textures, and the lighting. Plan also runs
 * OnWillRenderObject on what a camera sees, so components can change materials between views. The
 * last tests need no plan: they cover the choice of main camera, instance ids, material copies and
 * cube renders.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.TestUtil;

namespace Engine.Tests;

/// <summary>Render textures, cameras that render on request, per-view material properties, lights and the main camera.</summary>
public class OffscreenRenderingTests
{
    /// <summary>
    /// Every box gets a material of its own, so a property set on one cannot show up on another.
    /// The mesh is shared.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        var mr = o.AddComponent<MeshRenderer>();
        mr.mesh = Primitives.Box;
        mr.material = new Material(name, Color.red);
        return mr;
    }

    /// <summary>
    /// Places and aims the object before adding the camera. The tag matters only where a test
    /// depends on Camera.main.
    /// </summary>
    private static Camera Cam(string name, Vector3 at, Vector3 lookAt, string tag = "Untagged")
    {
        var o = new SceneObject(name) { tag = tag };
        o.transform.position = at;
        o.transform.LookAt(lookAt);
        return o.AddComponent<Camera>();
    }

    /// <summary>Sets a float on its renderer's material for the camera about to draw it, and counts the calls.</summary>
    private sealed class PerCamera : Component
    {
        /// <summary>
        /// Cameras in the order of the calls, with one entry per call, so both order and count can
        /// be checked.
        /// </summary>
        public readonly List<Camera> seenBy = new();
        public override void OnWillRenderObject()
        {
            var cam = Camera.current!;
            seenBy.Add(cam);
            // The same material is overwritten for each camera that sees the box. Views drawn
            // later can differ only if the planner copies the values right after this call.
            GetComponent<MeshRenderer>()!.material!.SetFloat("_Seen", cam.depth);
        }
    }

    /// <summary>Asks its camera for a render after movement, then moves the camera away.</summary>
    private sealed class RenderInLateUpdate : Component
    {
        /// <summary>
        /// Must be set before the first LateUpdate; there is no check for null.
        /// </summary>
        public Camera cam = null!;
        public override void LateUpdate()
        {
            // Render only files a request. Moving the camera straight afterwards exposes a planner
            // that reads the transform late: it would see x = 100 instead of 0.
            cam.Render();
            cam.transform.position += new Vector3(100, 0, 0);
        }
    }

    /// <summary>
    /// Fixes the screen at 16:9, because culling and projection depend on the aspect.
    /// </summary>
    private static Runtime NewScreen()
    {
        var rt = NewRuntime();
        rt.App.screenWidth = 1280;
        rt.App.screenHeight = 720;
        return rt;
    }

    [Fact]
    public void Each_screen_camera_runs_OnWillRenderObject_for_what_it_sees_and_keeps_its_own_copy_of_the_properties()
    {
        var rt = NewScreen();
        // The rising depths put the views in the order A, B, Away, which the indices into f.views
        // below rely on.
        var a = Cam("A", new Vector3(0, 0, -10), Vector3.Zero); a.depth = 1;
        var b = Cam("B", new Vector3(10, 0, 0), Vector3.Zero); b.depth = 2;
        // Stands where A stands but faces the other way, so the box is behind it.
        var away = Cam("Away", new Vector3(0, 0, -10), new Vector3(0, 0, -20)); away.depth = 3;
        var box = Box("box", Vector3.Zero);
        var hook = box.gameObject.AddComponent<PerCamera>();
        var planner = new RenderPlanner();
        rt.Step();
        var f = planner.Plan(rt);
        Assert.Equal(new[] { a, b }, hook.seenBy);
        Assert.Null(Camera.current);
        var mat = box.material!;
        Assert.Equal(1f, f.views[0].PropertiesOf(mat)!.GetFloat("_Seen"));
        Assert.Equal(2f, f.views[1].PropertiesOf(mat)!.GetFloat("_Seen"));
        // The third camera does not see the box, so the hook was not run for it and no copy was
        // made.
        Assert.Null(f.views[2].PropertiesOf(mat));
        // The material keeps the last value written, 2 from camera B, while the first view still
        // holds its own 1.
        Assert.Equal(2f, mat.GetFloat("_Seen"));
        // a disabled hook is not called
        hook.enabled = false;
        rt.Step();
        planner.Plan(rt);
        Assert.Equal(2, hook.seenBy.Count);
    }

    [Fact]
    public void A_render_asked_for_during_the_frame_keeps_the_cameras_state_at_the_call()
    {
        var rt = NewScreen();
        Cam("Main", new Vector3(0, 0, -10), Vector3.Zero, "MainCamera");
        var offCam = Cam("Off", new Vector3(0, 0, -10), Vector3.Zero);
        // A disabled camera draws only when asked, so the offscreen view must come from the Render
        // call.
        offCam.enabled = false;
        var target = new RenderTexture(256, 128, 16, "target");
        offCam.targetTexture = target;
        Box("box", Vector3.Zero);
        new SceneObject("asker").AddComponent<RenderInLateUpdate>().cam = offCam;
        var planner = new RenderPlanner();
        rt.Step();
        var f = planner.Plan(rt);
        var v = Assert.Single(f.offscreenViews);
        Assert.Same(target, v.target);
        Assert.Equal(new Vector3(0, 0, -10), v.position);
        // 256 / 128 = 2: the aspect comes from the target, not from the 1280 by 720 screen.
        Assert.Equal(2f, v.aspect);
        Assert.Single(v.opaque);
        Assert.Equal(1, target.renderCount);
        Assert.Single(f.views);   // the disabled camera is no screen view

        // frames that are never planned leave no requests behind; a released target is never drawn
        rt.Step(5);
        // The five frames made five requests, but only the newest frame's is left. The camera has
        // drifted 100 units a frame by now, so the number of views is checked and not what they
        // contain.
        Assert.Single(planner.Plan(rt).offscreenViews);
        target.Release();
        rt.Step();
        Assert.Empty(planner.Plan(rt).offscreenViews);
    }

    [Fact]
    public void An_enabled_camera_with_a_target_texture_draws_into_it_every_frame_and_culls_with_its_own_aspect()
    {
        var rt = NewScreen();
        var screen = Cam("Main", new Vector3(0, 0, -10), Vector3.Zero, "MainCamera");
        var square = Cam("Square", new Vector3(0, 0, -10), Vector3.Zero);
        square.targetTexture = new RenderTexture(128, 128, 16);
        // wide of a square 60° view at 10 m, inside a 16:9 one
        Box("side", new Vector3(8.5f, 0, 0));
        var planner = new RenderPlanner();
        rt.Step();
        var f = planner.Plan(rt);
        Assert.Same(screen, Assert.Single(f.views).camera);
        // At 10 m a 60° view reaches 10 · tan 30° ≈ 5.77 up and down. The square view is equally
        // wide and misses the box at 8.5; the 16:9 one reaches about 10.26 and contains it.
        Assert.Single(f.views[0].opaque);
        var v = Assert.Single(f.offscreenViews);
        Assert.Empty(v.opaque);
        Assert.Equal(1, v.culled);
    }

    [Fact]
    public void Explicit_matrices_replace_the_transforms_until_reset_and_culling_follows_them()
    {
        var rt = NewScreen();
        var cam = Cam("Main", new Vector3(0, 0, -10), Vector3.Zero, "MainCamera");
        Box("box", Vector3.Zero);
        var planner = new RenderPlanner();
        // Kept to prove that the reset returns to the matrix derived from the transform, which
        // does not change in this test.
        var own = cam.worldToCameraMatrix;
        // the world seen from behind the box, looking away from it
        cam.worldToCameraMatrix = ViewMath.WorldToCamera(new Vector3(0, 0, 10), Quaternion.Identity);
        rt.Step();
        Assert.Empty(planner.Plan(rt).views[0].opaque);
        cam.ResetWorldToCameraMatrix();
        Assert.Equal(own, cam.worldToCameraMatrix);
        // A narrow view of 10° still contains the box, which lies on the camera's axis.
        cam.projectionMatrix = ViewMath.Perspective(10f, 1f, 0.3f, 100f);
        rt.Step();
        Assert.Single(planner.Plan(rt).views[0].opaque);
        cam.ResetProjectionMatrix();
        // After the reset the matrix is built again from the camera's own settings and the
        // screen's aspect.
        Assert.Equal(ViewMath.Perspective(60f, 1280f / 720f, 0.3f, 1000f), cam.projectionMatrix);
        // a point straight ahead lands in the middle of the screen, at positive depth in clip space
        var c = ViewMath.Project(cam.projectionMatrix * cam.worldToCameraMatrix, Vector3.Zero);
        // The camera looks straight at the origin, so both screen coordinates are zero, within
        // five decimals.
        Assert.Equal(0f, c.X, 5);
        Assert.Equal(0f, c.Y, 5);
        Assert.InRange(c.Z, -1f, 1f);
    }

    [Fact]
    public void Point_lights_reach_the_frame_and_a_switched_off_sun_is_off()
    {
        var rt = NewScreen();
        Cam("Main", new Vector3(0, 0, -10), Vector3.Zero, "MainCamera");
        // The type is left at its default, and the light arrives as the frame's sun, not as a
        // point light.
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.intensity = 0.8f;
        var lamp = new SceneObject("lamp").AddComponent<Light>();
        lamp.type = LightType.Point;
        lamp.range = 6f;
        lamp.intensity = 2f;
        lamp.transform.position = new Vector3(1, 2, 3);
        var planner = new RenderPlanner();
        rt.Step();
        var f = planner.Plan(rt);
        Assert.Equal(0.8f, f.sunIntensity);
        var p = Assert.Single(f.pointLights);
        Assert.Equal(new Vector3(1, 2, 3), p.position);
        Assert.Equal(6f, p.range);
        Assert.Equal(2f, p.intensity);

        sun.enabled = false;
        lamp.enabled = false;
        rt.Step();
        f = planner.Plan(rt);
        // With its light disabled the sun is reported as 0, not as some default brightness, so the
        // scene really goes dark.
        Assert.Equal(0f, f.sunIntensity);
        Assert.Empty(f.pointLights);
        sun.enabled = true;
        rt.Step();
        // Disabling did not touch the light's own intensity, so 0.8 comes back with it.
        Assert.Equal(0.8f, planner.Plan(rt).sunIntensity);
    }

    [Fact]
    public void The_main_camera_is_never_a_disabled_one()
    {
        var rt = NewScreen();
        var tagged = Cam("Tagged", Vector3.Zero, Vector3.UnitZ, "MainCamera");
        var hidden = Cam("Hidden", Vector3.Zero, Vector3.UnitZ);
        hidden.enabled = false;
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        // The one enabled camera has just been switched off, and "Hidden" was never on, so there
        // is nothing to return.
        Assert.Null(Camera.main);
        var other = Cam("Other", Vector3.Zero, Vector3.UnitZ);
        // With no enabled tagged camera, an enabled untagged one is taken instead.
        Assert.Same(other, Camera.main);
        var second = Cam("Second tagged", Vector3.Zero, Vector3.UnitZ, "MainCamera");
        // A tagged camera wins over the untagged one although it was created later.
        Assert.Same(second, Camera.main);
    }

    [Fact]
    public void Instance_ids_are_unique_and_stable_and_cloned_materials_own_their_properties()
    {
        NewScreen();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = a.AddComponent<Camera>();
        Assert.NotEqual(a.GetInstanceID(), b.GetInstanceID());
        // Objects and components draw their ids from one common range, so a component cannot share
        // an id with its object.
        Assert.NotEqual(a.GetInstanceID(), c.GetInstanceID());
        Assert.Equal(c.GetInstanceID(), c.GetInstanceID());

        var m = new Material("m") { shader = ShaderKind.Emissive };
        Assert.True(m.HasProperty("_EmissionIntensity"));
        // Which properties exist depends on the shader: the emissive one declares no cube texture.
        Assert.False(m.HasProperty("_Cube"));
        Assert.True(ShaderKind.CubeReflective.Declares("_Cube"));
        Assert.True(ShaderKind.PlanarReflective.Declares("_ReflectionTex"));
        m.SetFloat("_EmissionIntensity", 4f);
        var copy = m.Clone();
        // Writing to the copy must leave the source at 4, which fails if both share one property
        // table.
        copy.SetFloat("_EmissionIntensity", 0f);
        Assert.Equal(4f, m.GetFloat("_EmissionIntensity"));
        Assert.Equal(0f, copy.GetFloat("_EmissionIntensity"));
        // Reading something never set gives 0 or null and does not throw.
        Assert.Equal(0f, m.GetFloat("_Unset"));
        Assert.Null(m.GetTexture("_Cube"));
    }

    [Fact]
    public void A_cube_render_needs_a_live_cube_texture()
    {
        NewScreen();
        var cam = Cam("c", Vector3.Zero, Vector3.UnitZ);
        // A texture is not a cube unless its dimension says so, and the render is refused with
        // false, not with an exception.
        Assert.False(cam.RenderToCubemap(new RenderTexture(64, 64, 16)));
        var cube = new RenderTexture(64, 64, 16) { dimension = TextureDimension.Cube };
        Assert.True(cam.RenderToCubemap(cube, 1 << 2));
        cube.Release();
        Assert.False(cam.RenderToCubemap(cube));
        // A released texture converts to false, just as a destroyed object does.
        Assert.False(cube);
    }
}
