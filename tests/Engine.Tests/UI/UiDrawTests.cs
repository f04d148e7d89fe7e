/*
 * Inspects the list of GuiCommand values the UI produces rather than rendered pixels, covering
 * order, visibility, opacity and scaling, and also checks the alpha channel of the code-drawn
 * icons. Most cases build a small hierarchy and call the fixture's Draw, which asks the UI system
 * directly. The sorting test instead runs a frame and reads the planner's gui list. The red
 * channel serves as a tag, so the order of commands can be read from their colours.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.UI;

[Collection("engine")]
public class UiDrawTests
{
    private static Image Solid(UiBuilder ui, string name, RectTransform? parent, float x, Color c)
        => ui.Box(name, parent, UiBuilder.Center, new Vector2(x, 0), new Vector2(50, 50), c);

    [Fact]
    public void The_hierarchy_draws_in_pre_order_with_later_siblings_on_top()
    {
        var f = new UiFixture();
        var ui = UiBuilder.Canvas("Canvas");
        var a = Solid(ui, "A", null, 0, new Color(0.1f, 0, 0));
        Solid(ui, "A1", a.rectTransform, 0, new Color(0.2f, 0, 0));
        Solid(ui, "B", null, 0, new Color(0.3f, 0, 0));
        // Created after B but parented to A, so the red values expected are 0.1, 0.2, 0.4, 0.3: a
        // whole subtree is finished before the next sibling starts.
        Solid(ui, "A2", a.rectTransform, 0, new Color(0.4f, 0, 0));
        var order = f.Draw().Select(c => c.color.r).ToArray();
        Assert.Equal(new[] { 0.1f, 0.2f, 0.4f, 0.3f }, order);
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_on_their_layer_and_merge_with_the_frame()
    {
        var f = new UiFixture();
        // The higher canvas is made first so that creation order alone would give the wrong
        // result.
        var hi = UiBuilder.Canvas("Top", 5);
        Solid(hi, "T", null, 0, new Color(0.9f, 0, 0));
        var lo = UiBuilder.Canvas("Game", 0);
        Solid(lo, "G", null, 0, new Color(0.1f, 0, 0));
        f.Frame();
        var frame = new RenderPlanner().Plan(f.rt);
        var gui = frame.gui;
        Assert.Equal(new[] { 0.1f, 0.9f }, gui.Select(c => c.color.r).ToArray());
        Assert.Equal(new[] { 0, 5 }, gui.Select(c => c.layer).ToArray());
    }

    [Fact]
    public void Hidden_objects_disabled_images_and_faded_groups_draw_nothing_and_alpha_multiplies()
    {
        var f = new UiFixture();
        var ui = UiBuilder.Canvas("Canvas");
        var panel = Solid(ui, "Panel", null, 0, Color.white);
        var child = Solid(ui, "Child", panel.rectTransform, 0, Color.white);
        child.alpha = 0.5f;
        // The group sits on the panel and fades the panel as well as its child: 1 x 0.5 = 0.5 and
        // 0.5 x 0.5 = 0.25.
        var g = panel.gameObject.AddComponent<CanvasGroup>();
        g.alpha = 0.5f;
        var cmds = f.Draw();
        Assert.Equal(new[] { 0.5f, 0.25f }, cmds.Select(c => c.color.a).ToArray());
        // Disabling the image drops only its own command, so the child remains; deactivating the
        // object takes the child with it.
        panel.enabled = false;
        Assert.Single(f.Draw());
        panel.gameObject.SetActive(false);
        Assert.Empty(f.Draw());
    }

    [Fact]
    public void Text_size_and_corner_radius_scale_with_the_canvas()
    {
        var f = new UiFixture(2560, 1440);
        var ui = UiBuilder.Canvas("Canvas");
        var t = ui.Text("Label", null, UiBuilder.TopCenter, new Vector2(0, -40), new Vector2(400, 60), "level 4", 40, UiColors.DeepBlue, TextAnchor.MiddleCenter, true);
        ui.Box("Round", null, UiBuilder.Center, Vector2.Zero, new Vector2(200, 100), Color.white, 20f);
        var cmds = f.Draw();
        var label = cmds.Single(c => c.kind == GuiKind.Label);
        Assert.Equal("level 4", label.text);
        Assert.Equal(80, label.fontSize);
        Assert.True(label.bold);
        // The canvas scale is 2, so the label's top edge, 40 units down, lands at 80 pixels.
        UiFixture.Near(80f, label.rect.y);
        var box = cmds.Single(c => c.kind == GuiKind.RoundedBox);
        UiFixture.Near(40f, box.radius);
    }

    [Fact]
    public void The_code_drawn_icons_are_opaque_inside_clear_outside_and_soft_at_the_edge()
    {
        foreach (var tex in new[] { UiSprites.CircleTexture, UiSprites.Star, UiSprites.Padlock, UiSprites.Hand, UiSprites.CheckMark, UiSprites.Arrow, UiSprites.RingTexture })
        {
            // Pixels are four bytes each, stored row by row, with alpha in the last byte.
            byte A(int x, int y) => tex.pixels[(y * tex.width + x) * 4 + 3];
            Assert.Equal(0, A(0, 0));
            int partial = 0, solid = 0;
            for (int i = 3; i < tex.pixels.Length; i += 4)
            {
                if (tex.pixels[i] == 255) solid++;
                else if (tex.pixels[i] > 0) partial++;
            }
            // Fully opaque pixels must cover more than a twentieth of the texture.
            Assert.True(solid > tex.width * tex.height / 20, $"{tex.name}: too little shape");
            Assert.True(partial > 0, $"{tex.name}: no soft edge");
        }
        Assert.Equal(255, UiSprites.CircleTexture.pixels[(64 * 128 + 64) * 4 + 3]);
        Assert.Equal(0, UiSprites.RingTexture.pixels[(64 * 128 + 64) * 4 + 3]);
    }
}
