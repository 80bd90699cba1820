/*
 * Tests drawing by rendering known shapes and text in a real window, saving a screenshot and
 * checking pixels at worked-out positions. Most tests open a host, register a draw pass, run a few
 * frames and read the saved picture back through Png; the first also draws sprites through scene
 * objects and a camera. Glyphs are recognised by comparing their ink with that of question marks
 * drawn at the same size. The font tests read the fallback flag and the captured warnings instead
 * of pixels.
 */
using System.Numerics;
using Engine;
using TestSupport;
using Xunit;
using static Window.Tests.PixelChecks;

namespace Window.Tests;

public sealed class RendererTests : IDisposable
{
    /// <summary>
    /// xunit creates an instance per test and disposes it afterwards, so files from one test are
    /// not seen by the next.
    /// </summary>
    private readonly TempFolder _folder = new("window-tests");

    public void Dispose() => _folder.Dispose();

    private static readonly ColorRgba Background = new(0.1f, 0.1f, 0.15f);
    /// <summary>
    /// Background in bytes: 0.1 × 255 is 25.5, taken as 26, and 0.15 × 255 is about 38. Change the
    /// two together, or the checks for empty areas fail.
    /// </summary>
    private static readonly (byte, byte, byte) BackgroundBytes = (26, 26, 38);
    private static readonly (byte, byte, byte) RedBytes = (255, 0, 0);
    private static readonly (byte, byte, byte) BlueBytes = (0, 0, 255);
    private static readonly (byte, byte, byte) GreenBytes = (0, 255, 0);
    private static readonly (byte, byte, byte) YellowBytes = (255, 235, 4);

    [SkippableFact]
    public void A_frame_of_coloured_rotated_sprites_and_Chinese_and_English_text_is_drawn()
    {
        WindowTesting.RequireDisplay();
        var folder = _folder.Sub("frame");
        var (block, circle, triangle) = WindowTesting.BuiltInShapes();
        using var log = CaptureLogSink.Attach();
        using var host = WindowTesting.Open("frame test", _folder);
        var renderer = host.World.Renderer;

        // 40 pixels per world unit, the origin at the centre of the 640 × 360 window.
        var camera = new SceneObject("Main Camera").AddComponent<OrthographicCamera>();
        // Half the visible height in world units: 360 pixels over 9 units gives the 40 pixels per
        // unit that At divides by.
        camera.OrthographicSize = 4.5f;
        camera.Background = Background;
        // Turns window pixels, with y down, into world units, with y up: (160, 130) becomes (-4,
        // 1.25).
        static Vector3 At(float x, float y) => new((x - 320f) / 40f, (180f - y) / 40f, 0f);

        // Created before the block but sorted above it, the circle covers the block where they overlap.
        Place(circle, At(160, 130), 2.5f, 0f, ColorRgba.Blue, sortingOrder: 1);
        // At 40 pixels per unit the block spans 50 to 150 both ways, and the circle has radius 50
        // around (160, 130). They overlap at (130, 120), where the sorting order decides the
        // colour.
        Place(block, At(100, 100), 2.5f, 0f, ColorRgba.Red, sortingOrder: 0);
        Place(triangle, At(320, 110), 3f, 90f, ColorRgba.Green, sortingOrder: 0);
        Place(block, At(500, 110), 2f, 45f, ColorRgba.Yellow, sortingOrder: 0);

        const string chinese = "开始游戏";
        const float chineseSize = 40f;
        var chineseAt = new Vector2(300, 230);
        // The question marks start 60 pixels below the Chinese text, more than the size of 40, so
        // the two ink boxes do not overlap.
        var questionsAt = new Vector2(300, 290);
        host.World.AddDrawPass(DrawOrder.Gui, () =>
        {
            renderer.DrawText("Start Game", new Vector2(40, 230), 32f, ColorRgba.White);
            renderer.DrawText(chinese, chineseAt, chineseSize, ColorRgba.Yellow);
            renderer.DrawText("????", questionsAt, chineseSize, ColorRgba.Yellow);
        });

        host.RunFrames(3);
        var shot = Path.Combine(folder, "frame.png");
        host.SaveScreenshot(shot);
        var image = Png.Load(shot);

        Assert.Equal((WindowTesting.Width, WindowTesting.Height), (image.Width, image.Height));
        // The five are the background, red, blue, green and yellow. The minimum of 50 pixels keeps
        // blended edge colours from making up the number.
        Assert.True(DistinctColours(image, 50) >= 5, $"only {DistinctColours(image, 50)} colours cover 50 pixels or more");
        Assert.True(Near(image[10, 340], BackgroundBytes), "the frame is cleared to the clear colour");

        Assert.True(Near(image[70, 70], RedBytes), "the block is red where the circle does not reach");
        Assert.True(Near(image[130, 120], BlueBytes), "the later circle covers the block");
        Assert.True(Near(image[195, 130], BlueBytes), "the circle is blue");
        // This point is 45 pixels from the centre both ways: inside the circle's square image, but
        // about 64 from the centre and so outside the disc.
        Assert.True(Near(image[205, 85], BackgroundBytes), "the circle's image is transparent outside the disc");

        // The triangle's apex pointed up; turned a quarter counter-clockwise it points left, its base on the right.
        Assert.True(Near(image[320 + 48, 110 - 42], GreenBytes), "the triangle's base is on the right after a counter-clockwise turn");
        Assert.True(Near(image[320 - 48, 110 - 42], BackgroundBytes), "the triangle narrows to its apex on the left");
        // This is the left border of the image. A texture that repeats would blend in the green
        // base from the opposite border here.
        Assert.True(Near(image[320 - 60, 110 - 40], BackgroundBytes), "the transparent edge at the apex stays clear (no wrap-around bleeding)");

        // A square turned by 45 degrees is a diamond: its box corners are empty, its corners reach past the box.
        Assert.True(Near(image[500, 110], YellowBytes), "the diamond is tinted yellow");
        // The square's half side is 40 pixels, and its corners reach about 57 from the centre once
        // turned. An offset of 36 both ways is therefore outside the diamond, and 52 along the
        // axis is inside.
        Assert.True(Near(image[500 + 36, 110 - 36], BackgroundBytes), "the corner of the unturned square is empty");
        Assert.True(Near(image[500 + 52, 110], YellowBytes), "the turned corner reaches past the unturned square");

        Assert.True(Count(Ink(image, 40, 230, 150, 34, BackgroundBytes)) > 200, "the English text left pixels");

        // Chinese glyphs, not the built-in font's stand-ins: a wide advance (the size is the line height, of which
        // a full-width glyph takes about five sixths), dense strokes, and a shape unlike "????".
        Assert.False(host.Renderer.UsesBuiltInFont);
        var measured = renderer.MeasureText(chinese, chineseSize);
        // Four characters at size 40 must measure between 112 and 176 pixels; at five sixths of
        // the size they take about 133.
        Assert.InRange(measured.X, chinese.Length * chineseSize * 0.7f, chinese.Length * chineseSize * 1.1f);
        var box = ((int)measured.X, (int)chineseSize);
        var glyphs = Ink(image, (int)chineseAt.X, (int)chineseAt.Y, box.Item1, box.Item2, BackgroundBytes);
        var questions = Ink(image, (int)questionsAt.X, (int)questionsAt.Y, box.Item1, box.Item2, BackgroundBytes);
        Assert.True(Count(glyphs) > box.Item1 * box.Item2 / 10, $"the Chinese text has {Count(glyphs)} ink pixels in {box}");
        // The number of differing pixels must exceed half of the Chinese text's own ink, so the
        // same fallback glyph in both places fails.
        Assert.True(Differences(glyphs, questions) > Count(glyphs) / 2, "the Chinese text is drawn unlike question marks");
        Assert.Empty(log.Texts(LogLevel.Warning));
    }

    [SkippableFact]
    public void Images_fill_their_left_share_and_rectangles_draw_filled_and_outlined()
    {
        WindowTesting.RequireDisplay();
        var folder = _folder.Sub("images");
        var (block, _, _) = WindowTesting.BuiltInShapes();
        using var host = WindowTesting.Open("image test", _folder);
        var renderer = host.World.Renderer;
        // No camera is created in this test, so the clear colour is set on the renderer itself.
        renderer.ClearColor = Background;
        host.World.AddDrawPass(DrawOrder.Gui, () =>
        {
            // With no sprite the image is plain colour. A share of 0.25 of 200 pixels ends at x =
            // 70, between the samples at 60 and 80; the 0.75 below ends at 170, between 160 and
            // 180.
            renderer.DrawImage(null, new RectF(20, 20, 200, 40), ColorRgba.Red, 0.25f);
            renderer.DrawImage(block, new RectF(20, 80, 200, 40), ColorRgba.Green, 0.75f);
            renderer.DrawRectangle(new RectF(300, 20, 100, 60), ColorRgba.Blue);
            renderer.DrawRectangleLines(new RectF(300, 120, 100, 60), 4f, ColorRgba.Yellow);
        });

        host.RunFrames(2);
        var shot = Path.Combine(folder, "images.png");
        host.SaveScreenshot(shot);
        var image = Png.Load(shot);

        Assert.True(Near(image[60, 40], RedBytes), "a plain-colour image fills the left quarter");
        Assert.True(Near(image[80, 40], BackgroundBytes), "and nothing past it");
        Assert.True(Near(image[160, 100], GreenBytes), "a sprite image fills the left three quarters");
        Assert.True(Near(image[180, 100], BackgroundBytes), "and nothing past it");
        Assert.True(Near(image[350, 50], BlueBytes), "a filled rectangle");
        // One pixel inside the rectangle's left side, within the line's thickness of 4.
        Assert.True(Near(image[301, 150], YellowBytes), "an outline's edge");
        Assert.True(Near(image[350, 150], BackgroundBytes), "an outline's hollow inside");
    }

    [SkippableFact]
    public void A_sprite_held_in_memory_is_drawn_from_its_png_bytes()
    {
        WindowTesting.RequireDisplay();
        var pixels = new byte[32 * 32 * 4];
        // Steps one pixel of four bytes at a time. Rows are stored from the top, so the first half
        // of the 4,096 bytes is the upper 16 rows: opaque red, with opaque blue below.
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(i < pixels.Length / 2 ? 255 : 0), 0, (byte)(i < pixels.Length / 2 ? 0 : 255), 255);
        }

        // The sprite receives encoded PNG bytes, not the raw pixels, so drawing it includes
        // decoding them.
        var sprite = new Sprite("Sprites/Halves", TestSupport.PngImage.Encode(32, 32, pixels), 32f);
        using var log = CaptureLogSink.Attach();
        using var host = WindowTesting.Open("memory sprite test", _folder);
        var renderer = host.World.Renderer;
        renderer.ClearColor = Background;
        host.World.AddDrawPass(DrawOrder.Gui, () => renderer.DrawImage(sprite, new RectF(100, 100, 128, 128), ColorRgba.White));

        host.RunFrames(2);
        var shot = _folder.File("memory-sprite.png");
        host.SaveScreenshot(shot);
        var image = Png.Load(shot);

        // The image covers 100 to 228 and changes colour at 164. Sampling both halves catches a
        // picture drawn upside down.
        Assert.True(Near(image[164, 120], RedBytes), "the image's top half is red");
        Assert.True(Near(image[164, 210], BlueBytes), "its bottom half is blue");
        Assert.True(Near(image[60, 60], BackgroundBytes), "nothing is drawn outside it");
        Assert.Empty(log.Texts(LogLevel.Warning));
    }

    [SkippableFact]
    public void A_negative_size_mirrors_the_sprite_before_it_turns()
    {
        WindowTesting.RequireDisplay();
        var folder = _folder.Sub("mirror");
        var (_, _, triangle) = WindowTesting.BuiltInShapes();
        using var host = WindowTesting.Open("mirror test", _folder);
        var renderer = host.World.Renderer;
        renderer.ClearColor = Background;
        host.World.AddDrawPass(DrawOrder.Sprites, () =>
        {
            // The position is the centre, so the sprite covers 60 to 140, and the negative height
            // turns it over.
            renderer.DrawSprite(triangle, new Vector2(100, 100), new Vector2(80, -80), 0f, ColorRgba.Green);
            renderer.DrawSprite(triangle, new Vector2(300, 100), new Vector2(80, -80), 90f, ColorRgba.Green);
        });

        host.RunFrames(2);
        var shot = Path.Combine(folder, "mirror.png");
        host.SaveScreenshot(shot);
        var image = Png.Load(shot);

        // Mirrored top to bottom the apex points down; then turned a quarter counter-clockwise it points right.
        Assert.True(Near(image[100 + 32, 100 - 32], GreenBytes), "the mirrored triangle's base is at the top");
        Assert.True(Near(image[100 + 32, 100 + 32], BackgroundBytes), "the mirrored triangle's apex is at the bottom");
        // The order matters: turning first would put the apex on the left, and mirroring top to
        // bottom would leave it there, with the base on the right.
        Assert.True(Near(image[300 - 32, 100 - 30], GreenBytes), "mirrored, then turned: the base is on the left");
        Assert.True(Near(image[300 + 32, 100 - 30], BackgroundBytes), "mirrored, then turned: the apex is on the right");
    }

    [SkippableFact]
    public void A_screenshot_is_written_into_the_folder_of_its_path_during_and_after_a_frame()
    {
        WindowTesting.RequireDisplay();
        var folder = _folder.Sub("shots");
        // The test does not create "nested", "deeper" or "other" itself; saving the screenshot has
        // to.
        var during = Path.Combine(folder, "nested", "deeper", "during.png");
        var after = Path.Combine(folder, "other", "after.png");
        using var host = WindowTesting.Open("screenshot test", _folder);
        var renderer = host.World.Renderer;
        renderer.ClearColor = Background;
        var frame = 0;
        host.World.AddDrawPass(DrawOrder.Gui, () => renderer.DrawRectangle(new RectF(100, 100, 50, 50), ColorRgba.Red));
        // One order later than the rectangle's pass, so the rectangle is already drawn when this
        // pass saves the picture.
        host.World.AddDrawPass(DrawOrder.Gui + 1, () =>
        {
            // Counts runs of this pass and saves in the second of the two frames, which is also
            // the frame on show when the later screenshot is taken.
            if (++frame == 2)
            {
                host.SaveScreenshot(during);
            }
        });

        host.RunFrames(2);
        host.SaveScreenshot(after);

        // Catches a screenshot that kept just the file name and landed in the working directory.
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "during.png")));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "after.png")));
        var duringImage = Png.Load(during);
        var afterImage = Png.Load(after);
        Assert.True(Near(duringImage[120, 120], RedBytes), "a screenshot inside the frame sees what was drawn so far");
        Assert.True(Near(afterImage[120, 120], RedBytes), "a screenshot between frames sees the frame last shown");
        // Both pictures come from the same frame, so they must agree byte for byte, alpha
        // included.
        Assert.Equal(duringImage.Pixels, afterImage.Pixels);
        // A path ending in .jpg is refused. Assert.Throws wants exactly ArgumentException, not a
        // type derived from it.
        Assert.Throws<ArgumentException>(() => host.SaveScreenshot(Path.Combine(folder, "shot.jpg")));
    }

    [SkippableFact]
    public void A_missing_font_falls_back_to_the_built_in_font_with_one_warning()
    {
        WindowTesting.RequireDisplay();
        var builtIn = _folder.Sub("no-font");
        using var log = CaptureLogSink.Attach();
        // The folder passed as the third argument holds no font, as nothing has been put into it.
        using var host = WindowTesting.Open("missing font test", _folder, builtIn);
        var renderer = host.World.Renderer;
        host.World.AddDrawPass(DrawOrder.Gui, () => renderer.DrawText("开始 Start", new Vector2(10, 10), 20f, ColorRgba.White));

        // Text is drawn in three frames, yet a single warning may be logged, so the failure must
        // not be reported per frame.
        host.RunFrames(3);

        Assert.True(host.Renderer.UsesBuiltInFont);
        // Layout still needs widths, so measuring has to work with the fallback font too.
        Assert.True(renderer.MeasureText("Start", 20f).X > 0f);
        var warning = Assert.Single(log.Texts(LogLevel.Warning));
        Assert.Contains("wqy-microhei.ttf", warning, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_font_file_the_library_cannot_read_is_detected_rather_than_drawn_as_boxes()
    {
        WindowTesting.RequireDisplay();
        var builtIn = _folder.Sub("bad-font");
        Directory.CreateDirectory(Path.Combine(builtIn, "Fonts"));
        // The file exists under the expected name but holds plain text, so looking for the file is
        // not enough to notice the problem.
        File.WriteAllText(Path.Combine(builtIn, "Fonts", "wqy-microhei.ttf"), "this is not a font file");
        using var log = CaptureLogSink.Attach();
        using var host = WindowTesting.Open("bad font test", _folder, builtIn);
        var renderer = host.World.Renderer;
        host.World.AddDrawPass(DrawOrder.Gui, () => renderer.DrawText("开始", new Vector2(10, 10), 20f, ColorRgba.White));

        host.RunFrames(3);

        Assert.True(host.Renderer.UsesBuiltInFont);
        // Three frames of text again give one warning.
        Assert.Single(log.Texts(LogLevel.Warning));
    }

    [SkippableFact]
    public void New_characters_after_the_first_text_are_added_to_the_font()
    {
        WindowTesting.RequireDisplay();
        var folder = _folder.Sub("new-chars");
        using var host = WindowTesting.Open("new characters test", _folder);
        var renderer = host.World.Renderer;
        renderer.ClearColor = Background;
        var text = "开始";
        // The lambda captures the variable, not its value, so assigning text later changes what
        // the following frames draw.
        host.World.AddDrawPass(DrawOrder.Gui, () => renderer.DrawText(text, new Vector2(20, 20), 40f, ColorRgba.White));
        host.RunFrames(2);

        // Characters never seen before arrive: they must draw as glyphs too, not as the "?" stand-in.
        text = "下载";
        host.RunFrames(2);
        var shot = Path.Combine(folder, "new.png");
        host.SaveScreenshot(shot);
        // Drawn at the same place and size in the same window, so the two screenshots differ
        // through the characters alone.
        text = "??";
        host.RunFrames(2);
        var questionsShot = Path.Combine(folder, "questions.png");
        host.SaveScreenshot(questionsShot);

        // Two characters at size 40 fit in 80 by 40 pixels. More than a tenth of that, 320 pixels,
        // must be ink.
        var glyphs = Ink(Png.Load(shot), 20, 20, 80, 40, BackgroundBytes);
        var questions = Ink(Png.Load(questionsShot), 20, 20, 80, 40, BackgroundBytes);
        Assert.True(Count(glyphs) > 80 * 40 / 10, $"the new characters left {Count(glyphs)} ink pixels");
        Assert.True(Differences(glyphs, questions) > Count(glyphs) / 2, "the new characters are drawn unlike question marks");
    }

    [SkippableFact]
    public void Characters_readied_ahead_and_on_later_atlas_pages_draw_as_on_the_first_page()
    {
        // Draws the same text in two separate windows, one with an empty atlas and one already
        // filled by other characters, and expects nearly equal ink and exactly equal measurements.
        WindowTesting.RequireDisplay();
        const string text = "下载 Ok\n开始";
        var fresh = Draw("fresh", prepare: null);

        // 3,000 ideographs fill several atlas pages before the text's own characters arrive.
        var many = new string([.. Enumerable.Range(0x4E00, 3_000).Select(c => (char)c).Where(c => !text.Contains(c, StringComparison.Ordinal))]);
        // Of the text's characters only 下 (U+4E0B) lies in the range, which ends at U+59B7. It is
        // filtered out so that it is added after the many, like the others.
        var later = Draw("later", prepare: many);

        var expected = Ink(fresh.Image, 20, 20, 200, 100, BackgroundBytes);
        var actual = Ink(later.Image, 20, 20, 200, 100, BackgroundBytes);
        Assert.True(Count(expected) > 200 * 100 / 20, $"the text left {Count(expected)} ink pixels");
        // Up to a twentieth of the ink may differ, which leaves room for slight smoothing
        // differences but not for a wrong or missing glyph.
        Assert.True(Differences(expected, actual) < Count(expected) / 20, $"{Differences(expected, actual)} of {Count(expected)} ink pixels differ");
        Assert.Equal(fresh.Size, later.Size);

        (Png Image, Vector2 Size) Draw(string name, string? prepare)
        {
            // The host is disposed when Draw returns, so the second call starts with a new window
            // and renderer.
            using var host = WindowTesting.Open($"atlas test {name}", _folder);
            var renderer = host.World.Renderer;
            renderer.ClearColor = Background;
            if (prepare is not null)
            {
                // Must come before the frames below, so that the text's own characters find the
                // earlier pages already taken.
                renderer.PrepareText(prepare);
            }

            host.World.AddDrawPass(DrawOrder.Gui, () => renderer.DrawText(text, new Vector2(20, 20), 40f, ColorRgba.White));
            host.RunFrames(2);
            var shot = Path.Combine(_folder.Sub("atlas"), name + ".png");
            host.SaveScreenshot(shot);
            return (Png.Load(shot), renderer.MeasureText(text, 40f));
        }
    }

    /// <summary>
    /// Puts a sprite into the scene through a SpriteDrawer. The built-in shapes are one unit
    /// across, so scale is the size in world units: 2.5 gives 100 pixels in the frame test.
    /// Positive degrees turn counter-clockwise, and a higher sortingOrder is drawn on top.
    /// </summary>
    private static void Place(Sprite sprite, Vector3 position, float scale, float degrees, ColorRgba tint, int sortingOrder)
    {
        var drawer = new SceneObject(sprite.Name).AddComponent<SpriteDrawer>();
        drawer.Sprite = sprite;
        drawer.Color = tint;
        drawer.SortingOrder = sortingOrder;
        drawer.Transform.LocalPosition = position;
        drawer.Transform.LocalScale = new Vector3(scale, scale, 1f);
        drawer.Transform.LocalAngleZ = degrees;
    }
}
