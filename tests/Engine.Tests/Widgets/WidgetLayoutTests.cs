/*
 * Checks where widgets end up on screen and in what order they are drawn. The rectangle tests
 * build objects with WidgetTree and read ScreenRect straight after changing anchors, pivot or
 * position, with no frame run in between. The drawing tests put a RecordingRenderer into the
 * world, run one frame and compare its calls. Positions count from the top left, so a larger y
 * lies lower.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.Widgets.WidgetTree;

namespace Engine.Tests.Widgets;

public sealed class WidgetLayoutTests
{
    // Anchors, pivot, size and local position on a 1280 x 720 canvas, and the screen rectangle they give.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200f, 100f, 0f, 0f, 540f, 310f, 200f, 100f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200f, 100f, 30f, -20f, 570f, 290f, 200f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 200f, 100f, 10f, 20f, 10f, 20f, 200f, 100f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 200f, 100f, -10f, -10f, 1070f, 610f, 200f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 1280f, 720f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -40f, -20f, 0f, 0f, 20f, 10f, 1240f, 700f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 60f, 0f, 0f, 0f, 660f, 1280f, 60f)]
    public void Rectangle_follows_anchors_pivot_size_and_position(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float sizeX, float sizeY, float posX, float posY,
        float x, float y, float width, float height)
    {
        using var host = new HeadlessHost();
        var obj = Child(Canvas(), "w", new Vector2(sizeX, sizeY), new Vector2(posX, posY));
        var rect = obj.GetComponent<WidgetRect>()!;
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.Pivot = new Vector2(pivotX, pivotY);

        // Along each axis the length is the anchor span times the canvas length plus the size, and
        // the pivot point sits at the anchor point plus the position. In the sixth row the width
        // is 1280 - 40 = 1240 and x is 640 - 620 = 20; in the fourth, x is 1280 - 10 - 200 = 1070.
        Assert.Equal(new RectF(x, y, width, height), rect.ScreenRect);
    }

    [Fact]
    public void Children_lay_out_inside_their_parent_and_follow_local_position_changes()
    {
        using var host = new HeadlessHost(screenWidth: 800, screenHeight: 600);
        var window = Canvas();
        var (box, _) = Box(window, "box", 0f);
        var ok = box.Transform.Find("btn_ok")!;
        var cancel = Child(box, "btn_cancel", new Vector2(100f, 40f), new Vector2(60f, 50f));
        var label = ok.Find("Text")!.Owner;

        Assert.Equal(new RectF(200f, 200f, 400f, 200f), box.GetComponent<WidgetRect>()!.ScreenRect);
        // The button's centre is the box's centre (400, 300) moved by (-60, 50), so (340, 350);
        // half of 100 x 40 is then taken off.
        Assert.Equal(new RectF(290f, 330f, 100f, 40f), ok.Owner.GetComponent<WidgetRect>()!.ScreenRect);
        // Box gives the label no WidgetRect, and RectOf answers with the rectangle of the button
        // above it.
        Assert.Equal(new RectF(290f, 330f, 100f, 40f), WidgetPass.RectOf(label));

        // The single remaining button takes the centre of the OK button's row.
        var okPosition = ok.LocalPosition;
        cancel.Transform.LocalPosition = new Vector3(0f, okPosition.Y, okPosition.Z);
        Assert.Equal(new RectF(350f, 330f, 100f, 40f), cancel.GetComponent<WidgetRect>()!.ScreenRect);
    }

    [Fact]
    public void Widgets_draw_above_sprites_in_tree_order_and_skip_inactive_ones()
    {
        using var host = new HeadlessHost();
        var recorder = new RecordingRenderer();
        host.World.Renderer = recorder;
        new SceneObject("camera").AddComponent<OrthographicCamera>();
        new SceneObject("sprite").AddComponent<SpriteDrawer>().Sprite = new Sprite("s", "s.png", 64, 64, 64f);
        var window = Canvas();
        var (a, _) = Box(window, "A", 0f);
        var (b, _) = Box(window, "B", 50f);
        b.Transform.Find("btn_ok")!.Find("Text")!.Owner.GetComponent<TextWidget>()!.Text = "B's";
        var (hidden, _) = Box(window, "hidden", 0f);
        hidden.SetActive(false);
        a.Transform.MoveToEnd();

        host.RunFrame();

        var kinds = recorder.Calls.Select(c => c.Kind == "text" ? c.Text! : c.Kind).ToList();
        // B comes first because A was moved to the end; within a box the order is background,
        // button image, label. The hidden box adds nothing.
        Assert.Equal(["sprite", "image", "image", "B's", "image", "image", "OK"], kinds);
    }

    [Fact]
    public void Text_is_drawn_with_its_size_colour_and_alignment()
    {
        using var host = new HeadlessHost();
        var recorder = new RecordingRenderer();
        host.World.Renderer = recorder;
        var obj = Child(Canvas(), "txt_tips", new Vector2(400f, 100f), Vector2.Zero);
        var text = obj.AddComponent<TextWidget>();
        text.Text = "1.5MB/20.0MB";
        text.FontSize = 20;
        text.Color = ColorRgba.Yellow;
        text.Alignment = TextAlignment.MiddleRight;

        host.RunFrame();

        // 12 characters at 20 px measure 120 x 20; the rectangle is (440, 310, 400, 100).
        var call = Assert.Single(recorder.Texts);
        // The right edge 840 minus 120 gives 720, and the middle 360 minus 10 gives 350: the
        // position is the top left corner of the text.
        Assert.Equal(("1.5MB/20.0MB", 20f, ColorRgba.Yellow, new Vector2(720f, 350f)), (call.Text, call.FontSize, call.Color, call.Position));
    }
}
