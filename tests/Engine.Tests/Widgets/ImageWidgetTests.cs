/*
 * Checks what ImageWidget hands to the renderer: the fill amount limited to 0..1, and a plain
 * colour where no sprite is set. Each test puts a RecordingRenderer into the world, runs one frame
 * and compares the recorded draw calls.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.Widgets.WidgetTree;

namespace Engine.Tests.Widgets;

public sealed class ImageWidgetTests
{
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 0f)] // a progress of 0 files out of 0
    public void Fill_amount_is_clamped_to_zero_to_one_and_drawn_from_the_left(float set, float expected)
    {
        using var host = new HeadlessHost();
        var recorder = new RecordingRenderer();
        host.World.Renderer = recorder;
        var sprite = new Sprite("bar", "bar.png", 64, 16, 64f);
        var fill = Child(Canvas(), "Fill", new Vector2(300f, 20f), Vector2.Zero).AddComponent<ImageWidget>();
        fill.Sprite = sprite;
        fill.FillAmount = set;

        host.RunFrame();

        Assert.Equal(expected, fill.FillAmount);
        var drawn = recorder.Images.ToList();
        // A fill of 0, whether set directly or clamped from -0.5 or NaN, records no draw call at
        // all, so there is nothing more to compare.
        if (expected == 0f)
        {
            Assert.Empty(drawn);
            return;
        }

        var call = Assert.Single(drawn);
        // The rectangle stays the full 300 x 20 centred on 1280 x 720 (640 - 150 = 490, 360 - 10 =
        // 350); the fill is passed beside it.
        Assert.Equal((sprite, new RectF(490f, 350f, 300f, 20f), expected), (call.Sprite, call.Rect, call.Fill));
    }

    [Fact]
    public void Image_without_a_sprite_fills_with_its_colour()
    {
        using var host = new HeadlessHost();
        var recorder = new RecordingRenderer();
        host.World.Renderer = recorder;
        var image = Child(Canvas(), "panel", new Vector2(100f, 100f), Vector2.Zero).AddComponent<ImageWidget>();
        image.Color = ColorRgba.Blue;

        host.RunFrame();

        var call = Assert.Single(recorder.Images);
        Assert.Equal(((Sprite?)null, ColorRgba.Blue, 1f), (call.Sprite, call.Color, call.Fill));
    }
}
