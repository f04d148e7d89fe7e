using System.Numerics;
using Engine;
using Game;
using Xunit;
using static Game.Tests.Effects.ReflectionFixture;

namespace Game.Tests.Effects;

[Collection("engine")]
public sealed class PlanarMirrorTests
{
    private static (ReflectionFixture f, Camera cam, PlanarRealtimeReflection mirror) Scene(Vector3? camAt = null, Vector3? scale = null, Quaternion? rotation = null)
    {
        Camera cam = null!;
        PlanarRealtimeReflection mirror = null!;
        var f = new ReflectionFixture(() =>
        {
            cam = Camera("Main Camera", camAt ?? new Vector3(0, 3, -8), new Vector3(0, 0.5f, 0));
            Box("Car", new Vector3(0, 1f, 0));
            mirror = Mirror(new Vector3(0, 0.2f, 0), scale, rotation);
        });
        return (f, cam, mirror);
    }

    [Fact]
    public void The_reflection_camera_sees_the_world_mirrored_in_the_plane_and_its_clip_plane_lands_on_the_near_plane()
    {
        var (f, cam, mirror) = Scene();
        var frame = f.Step();
        var refl = mirror.ReflectionCameraFor(cam)!;
        Assert.NotNull(refl);
        float offset = 0.07f;
        // the plane sits at the mirror's height plus the clip offset
        var r = PlanarRealtimeReflection.ReflectionMatrix(new Vector4(0, 1, 0, -0.2f - offset));
        AssertNear(new Vector3(1, 2f * (0.2f + offset) - 2f, 3), ViewMath.MulPoint(r, new Vector3(1, 2, 3)));
        var p = new Vector3(0.7f, 1.3f, -0.4f);
        AssertNear(ViewMath.MulPoint(cam.worldToCameraMatrix, ViewMath.MulPoint(r, p)), ViewMath.MulPoint(refl.worldToCameraMatrix, p));

        // points of the clip plane go to the near plane (depth -1); mirrored points under it stay inside the depth range
        var clip = refl.projectionMatrix * refl.worldToCameraMatrix;
        foreach (var q in new[] { new Vector3(0, 0.27f, 0), new Vector3(1.5f, 0.27f, 0.8f), new Vector3(-1, 0.27f, 2) })
            Assert.Equal(-1f, ViewMath.Project(clip, q).Z, 3);
        // what stands above the plane is drawn (mirrored under it); what lies under the plane is cut away
        Assert.InRange(ViewMath.Project(clip, new Vector3(0, 1.5f, 0)).Z, -1f, 1f);
        Assert.True(ViewMath.Project(clip, new Vector3(0, -0.5f, 0)).Z < -1f);
        // x and y are the viewing camera's own: the mirror picture lines up with the screen where it touches the plane
        var onPlane = new Vector3(0.5f, 0.27f, 0.3f);
        var screen = ViewMath.Project(cam.projectionMatrix * cam.worldToCameraMatrix, onPlane);
        var mirrored = ViewMath.Project(clip, onPlane);
        Assert.Equal(screen.X, mirrored.X, 4);
        Assert.Equal(screen.Y, mirrored.Y, 4);

        // the render: into the mirror's texture, mirrored winding, no pixel lights, then everything restored
        var view = Assert.Single(frame.offscreenViews);
        Assert.Same(mirror.ReflectionTexture, view.target);
        Assert.True(view.invertCulling);
        Assert.Equal(0, view.pixelLights);
        Assert.False(GL.invertCulling);
        Assert.Equal(4, QualitySettings.pixelLightCount);
        Assert.False(PlanarRealtimeReflection.InsideRendering);
        Assert.Equal("__SurfaceReflection" + mirror.GetInstanceID(), mirror.ReflectionTexture!.name);
        Assert.Equal(1024, mirror.ReflectionTexture.width);
        // the mirror's own plane is clipped away; the mirrored box is drawn
        Assert.Contains(view.opaque, i => i.material.name == "Car");
        // only where the mirror lies on the screen is drawn: its middle inside, the top of the screen outside
        var middle = ViewMath.Project(cam.projectionMatrix * cam.worldToCameraMatrix, mirror.transform.position);
        float mx = middle.X * 0.5f + 0.5f, my = middle.Y * 0.5f + 0.5f;
        Assert.InRange(mx, view.drawRect.X, view.drawRect.Z);
        Assert.InRange(my, view.drawRect.Y, view.drawRect.W);
        Assert.True(view.drawRect.W < 0.9f, $"the draw rectangle {view.drawRect} leaves out the sky above the mirror");
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0f)]
    [InlineData(2f, 1f, 3f, 0f)]
    [InlineData(0.5f, 2f, 4f, 35f)]
    public void The_surface_matrix_maps_scaled_object_positions_to_where_the_viewing_camera_sees_them(float sx, float sy, float sz, float yaw)
    {
        var (f, cam, mirror) = Scene(scale: new Vector3(sx, sy, sz), rotation: Rot.Euler(0, yaw, 0));
        f.Step();
        var m = mirror.GetComponent<MeshRenderer>()!.material!.GetMatrix("_ProjMatrix");
        var local = new Vector3(0.8f, 0f, -0.6f);
        var world = mirror.transform.TransformPoint(local);
        var clip = ViewMath.Mul(cam.projectionMatrix * cam.worldToCameraMatrix, new Vector4(world, 1));
        var expected = new Vector2(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f);
        var t = ViewMath.Mul(m, new Vector4(local * new Vector3(sx, sy, sz), 1));
        Assert.Equal(expected.X, t.X / t.W, 4);
        Assert.Equal(expected.Y, t.Y / t.W, 4);
    }

    [Fact]
    public void Two_viewing_cameras_get_two_reflection_cameras_and_each_draws_the_mirror_with_its_own_matrix()
    {
        Camera a = null!, b = null!;
        PlanarRealtimeReflection mirror = null!;
        var f = new ReflectionFixture(() =>
        {
            a = Camera("Main Camera", new Vector3(0, 3, -8), new Vector3(0, 0.5f, 0));
            b = Camera("Side Camera", new Vector3(6, 2, 0), new Vector3(0, 0.5f, 0), "Untagged");
            b.depth = 1;
            Box("Car", new Vector3(0, 1f, 0));
            mirror = Mirror(new Vector3(0, 0.2f, 0));
        });
        var frame = f.Step();
        Assert.Equal(2, mirror.ReflectionCameraCount);
        var ra = mirror.ReflectionCameraFor(a)!;
        var rb = mirror.ReflectionCameraFor(b)!;
        int id = mirror.GetInstanceID();
        Assert.Equal("Surface Refl Camera id" + id + " for " + a.GetInstanceID(), ra.gameObject.name);
        Assert.Equal("Surface Refl Camera id" + id + " for " + b.GetInstanceID(), rb.gameObject.name);
        Assert.False(ra.enabled);
        // both draw into the one texture, in the order of the screen cameras
        Assert.Equal(2, frame.offscreenViews.Count);
        Assert.Same(ra, frame.offscreenViews[0].camera);
        Assert.Same(rb, frame.offscreenViews[1].camera);
        Assert.All(frame.offscreenViews, v => Assert.Same(mirror.ReflectionTexture, v.target));
        // each screen view keeps the matrix that was set for it
        var mat = mirror.GetComponent<MeshRenderer>()!.material!;
        Assert.True(frame.views[0].PropertiesOf(mat)!.TryGetMatrix("_ProjMatrix", out var ma));
        Assert.True(frame.views[1].PropertiesOf(mat)!.TryGetMatrix("_ProjMatrix", out var mb));
        Assert.Equal(PlanarRealtimeReflection.SurfaceToTexture(a, mirror.transform), ma);
        Assert.Equal(PlanarRealtimeReflection.SurfaceToTexture(b, mirror.transform), mb);
        Assert.NotEqual(ma, mb);
        // the same cameras are used again the next frame
        f.Step();
        Assert.Same(ra, mirror.ReflectionCameraFor(a));
    }

    [Theory]
    [InlineData(1.5f)]    // under the floor
    [InlineData(0.27f)]   // on the clip plane itself
    public void A_camera_on_or_behind_the_plane_renders_nothing_and_the_texture_stays(float below)
    {
        var (f, cam, mirror) = Scene();
        f.Step();
        var texture = mirror.ReflectionTexture;
        int renders = texture!.renderCount;
        cam.transform.position = new Vector3(0, 0.2f + 0.07f - (below - 0.27f), -8);
        if (below == 0.27f) cam.transform.position = new Vector3(0, 0.27f, -8);
        cam.transform.LookAt(new Vector3(0, 0.27f, 0));
        var frame = f.Step();
        Assert.Empty(frame.offscreenViews);
        Assert.Same(texture, mirror.ReflectionTexture);
        Assert.True(texture.IsCreated());
        Assert.Equal(renders, texture.renderCount);
        Assert.Equal(0, f.rt.ExceptionCount);
        // the skipped render left nothing switched: the camera back above the floor renders again
        Assert.False(PlanarRealtimeReflection.InsideRendering);
        Assert.False(GL.invertCulling);
        Assert.Equal(4, QualitySettings.pixelLightCount);
        cam.transform.position = new Vector3(0, 3, -8);
        cam.transform.LookAt(new Vector3(0, 0.5f, 0));
        Assert.Single(f.Step().offscreenViews);
    }

    [Fact]
    public void A_destroyed_viewing_camera_takes_its_reflection_camera_with_it()
    {
        Camera a = null!, b = null!;
        PlanarRealtimeReflection mirror = null!;
        var f = new ReflectionFixture(() =>
        {
            a = Camera("Main Camera", new Vector3(0, 3, -8), new Vector3(0, 0.5f, 0));
            b = Camera("Side Camera", new Vector3(6, 2, 0), new Vector3(0, 0.5f, 0), "Untagged");
            mirror = Mirror(new Vector3(0, 0.2f, 0));
        });
        f.Step();
        var rb = mirror.ReflectionCameraFor(b)!;
        EngineObject.Destroy(b.gameObject);
        f.Step();
        // a second destroyed camera must not be taken for the first one
        var c = Camera("Third Camera", new Vector3(-6, 2, 0), new Vector3(0, 0.5f, 0), "Untagged");
        f.Step();
        EngineObject.Destroy(c.gameObject);
        f.Step();
        Assert.Equal(1, mirror.ReflectionCameraCount);
        Assert.False(EngineObject.Alive(rb));
        Assert.NotNull(mirror.ReflectionCameraFor(a));
        Assert.Null(SceneObject.Find(rb.gameObject.name));
    }

    [Fact]
    public void A_new_resolution_makes_a_new_texture_and_disabling_destroys_texture_and_cameras()
    {
        var (f, cam, mirror) = Scene();
        f.Step();
        var first = mirror.ReflectionTexture!;
        var refl = mirror.ReflectionCameraFor(cam)!;
        mirror.m_TextureResolution = 512;
        f.Step();
        Assert.False(first.IsCreated());
        Assert.Equal(512, mirror.ReflectionTexture!.width);
        Assert.Equal(512, mirror.OldReflectionTextureSize);
        Assert.Same(mirror.ReflectionTexture, mirror.GetComponent<MeshRenderer>()!.material!.GetTexture("_ReflectionTex"));

        var second = mirror.ReflectionTexture;
        mirror.enabled = false;
        Assert.False(second.IsCreated());
        Assert.Null(mirror.ReflectionTexture);
        Assert.False(EngineObject.Alive(refl));
        Assert.Equal(0, mirror.ReflectionCameraCount);
        Assert.Empty(f.Step().offscreenViews);
        mirror.enabled = true;
        Assert.Single(f.Step().offscreenViews);
    }

    [Fact]
    public void Mesh_options_set_the_clip_offset_and_a_material_without_the_texture_still_gets_the_matrix()
    {
        // high above: the offset plane (almost 3 m up) stays under the camera
        var (f, cam, mirror) = Scene(camAt: new Vector3(0, 9, -8));
        var mat = mirror.GetComponent<MeshRenderer>()!.material!;
        mat.shader = ShaderKind.Lit;
        mirror.m_BaseClipOffsetFromMesh = true;
        mirror.m_BaseClipOffsetFromMeshInverted = true;
        f.Step();
        // the plane's first vertex is a corner, 2√2 m from the middle: the first option wins
        Assert.Equal(MathF.Sqrt(8f) + 0.07f, mirror.BaseClipOffset, 4);
        Assert.Null(mat.GetTexture("_ReflectionTex"));
        Assert.Equal(PlanarRealtimeReflection.SurfaceToTexture(cam, mirror.transform), mat.GetMatrix("_ProjMatrix"));
        mirror.m_BaseClipOffsetFromMesh = false;
        f.Step();
        Assert.Equal(0.07f - MathF.Sqrt(8f), mirror.BaseClipOffset, 4);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
