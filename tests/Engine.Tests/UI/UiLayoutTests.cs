/*
 * Checks the geometry of the UI: how anchors, pivot, scale and rotation turn canvas units into
 * window rectangles, and how image fills become draw commands. Tests fix the window size through
 * the fixture, build a canvas and read screenRect, or call Draw for the fills. Canvas units are
 * relative to a 1280x720 reference with y pointing up, while screenRect is in pixels with y
 * pointing down from the top left. Properties are often changed after the object is built, so the
 * rectangles must follow the current values.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.UI;

[Collection("engine")]
public class UiLayoutTests
{
    // window 1920x1080 on a 1280x720 canvas matching the height: 1.5 window pixels per unit
    [Theory]
    // anchor x,y | pivot x,y | position x,y | size w,h | expected window rect x,y,w,h
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 810f, 465f, 300f, 150f)]
    [InlineData(0f, 1f, 0f, 1f, 20f, -30f, 100f, 50f, 30f, 45f, 150f, 75f)]
    [InlineData(1f, 0f, 1f, 0f, -10f, 10f, 100f, 40f, 1755f, 1005f, 150f, 60f)]
    [InlineData(0.5f, 1f, 0.5f, 0.5f, 0f, -100f, 400f, 80f, 660f, 90f, 600f, 120f)]
    [InlineData(0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 100f, 960f, 390f, 150f, 150f)]
    public void Point_anchored_boxes_land_where_the_anchors_pivot_and_scale_put_them(
        float ax, float ay, float px, float py, float x, float y, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        var f = new UiFixture(1920, 1080);
        var ui = UiBuilder.Canvas("Canvas");
        var rt = ui.Object("Box", null, new Vector2(ax, ay), new Vector2(x, y), new Vector2(w, h));
        // The pivot is the point of the box that sits at the anchor plus the position. In the
        // fourth row the centre lies 100 x 1.5 = 150 pixels below the top, and half the 120-pixel
        // height brings the top edge to 90. In the last row the bottom-left corner is at the
        // screen centre, so the top is 540 - 150 = 390.
        rt.pivot = new Vector2(px, py);
        var r = rt.screenRect;
        UiFixture.Near(ex, r.x); UiFixture.Near(ey, r.y); UiFixture.Near(ew, r.width); UiFixture.Near(eh, r.height);
    }

    [Fact]
    public void Stretched_children_follow_the_parent_scale_and_inset()
    {
        var f = new UiFixture(1920, 1080);
        var ui = UiBuilder.Canvas("Canvas");
        var panel = ui.Object("Panel", null, UiBuilder.Center, Vector2.Zero, new Vector2(400, 200));
        panel.localScale = new Vector3(0.5f, 0.5f, 1f);
        var child = ui.Group("Inner", panel).Stretch(20f);
        // the panel is 600x300 window pixels at scale 1, halved about its centre
        var pr = panel.screenRect;
        // Unscaled, the panel would start at (660, 390); halving about the centre moves each edge
        // in by a quarter of its size, 150 and 75 pixels.
        UiFixture.Near(810f, pr.x); UiFixture.Near(465f, pr.y); UiFixture.Near(300f, pr.width); UiFixture.Near(150f, pr.height);
        var cr = child.screenRect;
        // 20 units inset at 1.5 px/unit, halved: 15 px each side
        UiFixture.Near(825f, cr.x); UiFixture.Near(480f, cr.y); UiFixture.Near(270f, cr.width); UiFixture.Near(120f, cr.height);
    }

    /// <summary>
    /// A match of 1 uses the height ratio and 0 the width ratio. The blend is geometric, not
    /// linear: ratios of 2 and 1 at 0.5 give the square root of 2, where an average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(2560, 1440, 1f, 2f)]
    [InlineData(1280, 1024, 1f, 1024f / 720f)]
    [InlineData(1280, 1024, 0f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421356f)]
    public void The_canvas_scale_matches_height_width_or_a_blend(int w, int h, float match, float expected)
    {
        var f = new UiFixture(w, h);
        var ui = UiBuilder.Canvas("Canvas");
        ui.canvas.matchWidthOrHeight = match;
        UiFixture.Near(expected, ui.canvas.scaleFactor, 1e-4f);
        // Whatever the scale, the root must still cover the whole window.
        var r = ui.root.screenRect;
        UiFixture.Near(0f, r.x); UiFixture.Near(0f, r.y); UiFixture.Near(w, r.width, 0.05f); UiFixture.Near(h, r.height, 0.05f);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720. For 800x600 these are 0.625 and
    /// 0.833, so 0.625 is used.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(800, 600, 0.625f)]
    [InlineData(1024, 768, 0.8f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(2560, 1080, 1.5f)]
    [InlineData(720, 1280, 0.5625f)]
    public void An_expanding_canvas_scales_by_the_constraining_side_so_the_reference_always_fits(int w, int h, float expected)
    {
        var f = new UiFixture(w, h);
        var ui = UiBuilder.Canvas("Canvas");
        ui.canvas.scaleMode = CanvasScaleMode.Expand;
        UiFixture.Near(expected, ui.canvas.scaleFactor, 1e-4f);
        // The size is in canvas units. At 800x600 it is 1280x960: the constraining side matches
        // the reference exactly and the other side gains room.
        var size = ui.canvas.size;
        Assert.True(size.X >= 1280f - 0.01f && size.Y >= 720f - 0.01f, $"canvas {size} is smaller than the reference");
        // a box in the top-right corner stays in the corner
        var rt = ui.Object("Corner", null, UiBuilder.TopRight, new Vector2(-20, -20), new Vector2(100, 50));
        var r = rt.screenRect;
        // At 800x600 the 20-unit margin is 12.5 pixels, which puts the right edge at 787.5 and the
        // top at 12.5.
        UiFixture.Near(w - 20f * expected, r.x + r.width, 0.05f);
        UiFixture.Near(20f * expected, r.y, 0.05f);
        UiFixture.Near(100f * expected, r.width, 0.05f);
    }

    [Fact]
    public void A_quarter_turn_swaps_the_bounds_and_hit_tests_the_turned_box()
    {
        var f = new UiFixture();
        var ui = UiBuilder.Canvas("Canvas");
        var rt = ui.Object("Bar", null, UiBuilder.Center, Vector2.Zero, new Vector2(200, 20));
        rt.rotationZ = 90f;
        var r = rt.screenRect;
        UiFixture.Near(630f, r.x, 0.05f); UiFixture.Near(260f, r.y, 0.05f); UiFixture.Near(20f, r.width, 0.05f); UiFixture.Near(200f, r.height, 0.05f);
        // The unturned bar would cover x 540 to 740 and y 350 to 370. The first point lies only in
        // the turned box and the second only in the unturned one, so testing against the wrong
        // shape fails both checks.
        Assert.True(rt.ContainsScreenPoint(new Vector2(640, 280)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(720, 360)));
    }

    [Fact]
    public void The_anchored_position_is_the_local_position_so_local_moves_move_the_box()
    {
        var f = new UiFixture();
        var ui = UiBuilder.Canvas("Canvas");
        var rt = ui.Object("Row", null, UiBuilder.Center, new Vector2(300, 0), new Vector2(100, 40));
        // This replaces the x of 300 as well, so the left edge is 640 - 50 = 590 and the top is
        // 360 - 10 - 20 = 330.
        rt.transform.localPosition = new Vector3(0f, 10f, 0f);
        Assert.Equal(new Vector2(0f, 10f), rt.anchoredPosition);
        UiFixture.Near(590f, rt.screenRect.x);
        UiFixture.Near(330f, rt.screenRect.y);   // y up: 10 units above the centre
        // Only x changes: 640 - 120 - 50 = 470.
        rt.anchoredX = -120f;
        UiFixture.Near(470f, rt.screenRect.x);
    }

    /// <summary>
    /// Infinity clamps to 1 like other large values, but NaN needs a rule of its own because it
    /// compares false with both bounds; it becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_is_kept_within_0_and_1(float set, float expected)
    {
        var f = new UiFixture();
        var ui = UiBuilder.Canvas("Canvas");
        var fill = ui.ProgressBar("Progress", null, UiBuilder.TopCenter, new Vector2(0, -80), new Vector2(400, 24));
        fill.fillAmount = set;
        Assert.Equal(expected, fill.fillAmount);
    }

    [Fact]
    public void A_horizontal_fill_draws_the_left_part_of_the_bar()
    {
        var f = new UiFixture();
        var ui = UiBuilder.Canvas("Canvas");
        var img = ui.Box("Fill", null, UiBuilder.Center, Vector2.Zero, new Vector2(400, 20), Color.white);
        img.type = ImageType.Filled;
        img.fillAmount = 0.25f;
        var cmds = f.Draw();
        var c = Assert.Single(cmds);
        Assert.Equal(GuiKind.Box, c.kind);
        // The bar starts at x 440, and a quarter of its 400 pixels is 100. The fill shows up in
        // the clip rectangle of an ordinary box command.
        UiFixture.Near(440f, c.clip.x); UiFixture.Near(100f, c.clip.width);
        // An empty fill yields no command at all, rather than one with a zero-width clip.
        img.fillAmount = 0f;
        Assert.Empty(f.Draw());
    }

    [Fact]
    public void A_radial_ring_fill_becomes_a_partial_ring()
    {
        var f = new UiFixture(2560, 1440);
        var ui = UiBuilder.Canvas("Canvas");
        var img = ui.Box("Countdown", null, UiBuilder.Center, Vector2.Zero, new Vector2(100, 100), Color.white);
        img.sprite = Sprite.Ring(10f);
        img.type = ImageType.Filled; img.fillMethod = FillMethod.Radial360; img.fillAmount = 0.4f;
        var c = Assert.Single(f.Draw());
        Assert.Equal(GuiKind.Ring, c.kind);
        // The fill stays a fraction, while lengths are scaled by 2: the ring's thickness goes from
        // 10 to 20, and its radius is half of the 200-pixel box.
        UiFixture.Near(0.4f, c.fill);
        UiFixture.Near(20f, c.thickness);   // canvas scale 2
        UiFixture.Near(100f, c.radius);
    }
}
