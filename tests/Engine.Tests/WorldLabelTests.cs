using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.TestUtil;

namespace Engine.Tests;

/// <summary>Rank labels over cars, projected the way the window draws them, at the window sizes the game supports.</summary>
[Collection("engine")]
public sealed class WorldLabelTests
{
    /// <summary>A 60° camera at the origin looking along +z, and one car label (0.85 m, like the race's) at this place.</summary>
    private static (CameraView view, WorldText label) Scene(int width, int height, Vector3 labelAt)
    {
        WorldText? label = null;
        var rt = NewRuntime(("labels", () =>
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.fieldOfView = 60f;
            var car = new SceneObject("Car");
            car.transform.position = labelAt - new Vector3(0f, 2.5f, 0f);
            var o = new SceneObject("RankLabel");
            o.transform.SetParent(car.transform, false);
            o.transform.localPosition = new Vector3(0f, 2.5f, 0f);
            label = o.AddComponent<WorldText>();
            label.text = "5th";
            label.size = 0.85f;
        }));
        rt.App.screenWidth = width;
        rt.App.screenHeight = height;
        rt.LoadNow(0);
        rt.Step(2);
        var frame = new RenderPlanner().Plan(rt);
        var view = Assert.Single(frame.views);
        Assert.Same(label, Assert.Single(view.texts));
        return (view, label!);
    }

    public static TheoryData<int, int, float, bool, float, float, float, float> Distances => new()
    {
        // width, height, distance (m): drawn, line height as a share of the screen height (min..max), alpha (min..max)
        { 1280, 720, 2.5f, false, 0f, 0f, 0f, 0f },          // right under the camera: gone, not a huge "5th"
        { 1280, 720, 6f, true, 0.055f, 0.055f, 0.2f, 0.6f },  // close behind: capped and fading
        { 1280, 720, 12f, true, 0.055f, 0.055f, 1f, 1f },     // the player's own distance: capped, solid
        { 1280, 720, 20f, true, 0.03f, 0.05f, 1f, 1f },       // its world size reads well here
        { 1280, 720, 45f, true, 0.024f, 0.024f, 1f, 1f },     // held at the smallest readable size
        { 1280, 720, 75f, true, 0.024f, 0.024f, 0.2f, 0.6f }, // far: fading
        { 1280, 720, 130f, false, 0f, 0f, 0f, 0f },           // a speck: not drawn
        { 800, 600, 2.5f, false, 0f, 0f, 0f, 0f },
        { 800, 600, 12f, true, 0.055f, 0.055f, 1f, 1f },
        { 800, 600, 45f, true, 0.024f, 0.024f, 1f, 1f },
        { 1920, 1080, 2.5f, false, 0f, 0f, 0f, 0f },
        { 1920, 1080, 12f, true, 0.055f, 0.055f, 1f, 1f },
        { 1920, 1080, 45f, true, 0.024f, 0.024f, 1f, 1f },
        { 2560, 1440, 6f, true, 0.055f, 0.055f, 0.2f, 0.6f },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void A_label_stays_within_its_readable_size_and_fades_very_near_and_far(
        int width, int height, float distance, bool drawn, float minShare, float maxShare, float minAlpha, float maxAlpha)
    {
        var (view, label) = Scene(width, height, new Vector3(0f, 0f, distance));
        bool placed = WorldLabels.Place(view, label, width, height, out var p);
        Assert.Equal(drawn, placed);
        if (!drawn) return;
        Assert.InRange(p.pixelSize / height, minShare - 0.0005f, maxShare + 0.0005f);
        Assert.InRange(p.alpha, minAlpha - 0.001f, maxAlpha + 0.001f);
        Assert.Equal(width * 0.5f, p.center.X, 1);
        Assert.Equal(height * 0.5f, p.center.Y, 1);
    }

    [Theory]
    [InlineData(0.0f, 1f, 1f)]      // mid-screen
    [InlineData(-0.7f, 1f, 1f)]     // low, still clear of the edge
    [InlineData(-0.9f, 0.2f, 0.6f)] // near the bottom edge: fading
    [InlineData(-1.02f, 0f, 0f)]    // on the edge, where it would be cut: gone
    public void A_label_fades_as_its_car_comes_down_to_the_bottom_edge(float screenY, float minAlpha, float maxAlpha)
    {
        const float z = 15f;
        float tanY = MathF.Tan(30f * Mathx.Deg2Rad);
        var (view, label) = Scene(1280, 720, new Vector3(0f, screenY * z * tanY, z));
        bool placed = WorldLabels.Place(view, label, 1280, 720, out var p);
        Assert.Equal(maxAlpha > 0f, placed);
        if (placed) Assert.InRange(p.alpha, minAlpha - 0.001f, maxAlpha + 0.001f);
    }

    [Fact]
    public void An_empty_label_or_one_behind_the_camera_is_not_drawn()
    {
        var (view, label) = Scene(1280, 720, new Vector3(0f, 0f, -10f));
        Assert.False(WorldLabels.Place(view, label, 1280, 720, out _));
        (view, label) = Scene(1280, 720, new Vector3(0f, 0f, 20f));
        label.text = "";
        Assert.False(WorldLabels.Place(view, label, 1280, 720, out _));
    }
}
