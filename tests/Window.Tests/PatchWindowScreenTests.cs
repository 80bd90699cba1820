/*
 * Drives the patch window by events and judges it by glyph counts, widget state and screenshot
 * pixels. Both tests open a host on a temporary data folder, initialise the event bus, instantiate
 * the PatchWindow template and then send the messages. The first compares glyph counts around
 * those messages. The second runs once per language, saves a screenshot and samples it at points
 * worked out from the widgets' screen rectangles, so the colours below must agree with the
 * template's.
 */
using Engine;
using Engine.Documents;
using Engine.Resources;
using Engine.Window;
using Framework.Events;
using Xunit;
using static Window.Tests.PixelChecks;

namespace Window.Tests;

/// <summary>The built-in patch window drawn in a real window: bar, tip line and a message box, Chinese as real glyphs.</summary>
public sealed class PatchWindowScreenTests
{
    private const int Width = 1280;
    private const int Height = 720;

    // The template's own colours: the window's backdrop, the bar's groove and fill, the box's panel.
    private static readonly (byte, byte, byte) Backdrop = (18, 23, 36);
    private static readonly (byte, byte, byte) Groove = (56, 64, 82);
    private static readonly (byte, byte, byte) FillGreen = (77, 194, 117);
    private static readonly (byte, byte, byte) Panel = (41, 48, 66);

    [SkippableFact]
    public void The_patch_windows_texts_are_in_the_font_once_it_is_created_so_showing_them_adds_no_glyph()
    {
        WindowTesting.RequireDisplay();
        using var folder = new TestSupport.TempFolder("patch-window-glyphs");
        using var host = new WindowHost(
            new WindowOptions { Title = "patch window glyph test", Width = Width, Height = Height, FontPath = WindowTesting.FontPath },
            new EngineSettings
            {
                BuiltInDataFolder = Path.Combine(AppContext.BaseDirectory, "Resources"),
                PersistentDataFolder = folder.Sub("data"),
                Language = SystemLanguage.ChineseSimplified,
            });
        EventBus.Initialize();
        host.RunFrame();
        // Read after one frame, so glyphs added by starting up are not credited to the window.
        var before = host.Renderer.GlyphCount;

        BuiltInResources.Load<ObjectTemplate>("PatchWindow")!.Instantiate();
        var prepared = host.Renderer.GlyphCount;
        // Without this lower bound the equality at the end would prove little: it would also hold
        // if no text ever added a glyph.
        Assert.True(prepared > before + 20, $"{prepared - before} glyphs came with the window");

        // Every text of the table, shown one after another as a tip.
        foreach (var tip in new[] { "init_game", "init_res", "fetch_version", "update_list", "create_patch", "start_download", "clear_cache", "start_game", "fail_init", "found_update", "version_outdated", "update_version_fail", "update_manifest_fail", "download_fail", "notice", "download", "quit" })
        {
            PatchEventDefine.PatchStatesChange.SendEventMessage(tip);
            host.RunFrame();
        }

        // The two boxes bring texts of their own, and numbers too, so they are shown before the
        // final count.
        PatchEventDefine.FoundUpdateFiles.SendEventMessage(4, 1_572_864);
        PatchEventDefine.InitializeFailed.SendEventMessage();
        host.RunFrames(2);

        Assert.Equal(prepared, host.Renderer.GlyphCount);
    }

    /// <summary>
    /// The tip in each row must match, letter for letter, what the window shows for
    /// "start_download" in that language.
    /// </summary>
    [SkippableTheory]
    [InlineData(SystemLanguage.ChineseSimplified, "开始下载更新文件...", "patch-window-zh.png")]
    [InlineData(SystemLanguage.English, "Downloading the update...", "patch-window-en.png")]
    public void The_patch_window_draws_its_bar_its_tip_and_a_found_update_box_in_the_chosen_language(SystemLanguage language, string tip, string file)
    {
        WindowTesting.RequireDisplay();
        using var folder = new TestSupport.TempFolder("patch-window");
        // Attached before the host opens, so warnings from start-up also reach the empty-log check
        // at the end. Disposal runs in reverse order: host, log, then the folder the host was
        // using.
        using var log = CaptureLogSink.Attach();
        using var host = new WindowHost(
            new WindowOptions { Title = "patch window test", Width = Width, Height = Height, FontPath = WindowTesting.FontPath },
            new EngineSettings
            {
                BuiltInDataFolder = Path.Combine(AppContext.BaseDirectory, "Resources"),
                PersistentDataFolder = folder.Sub("data"),
                Language = language,
            });
        EventBus.Initialize();
        var windowObject = BuiltInResources.Load<ObjectTemplate>("PatchWindow")!.Instantiate();
        var window = windowObject.GetComponent<PatchWindow>()!;

        // Three files of ten fill the bar to 0.3. The last two numbers have a ratio of only 0.075,
        // so the green sample at 0.15 also shows that the fill follows the file counts.
        PatchEventDefine.DownloadProgressUpdate.SendEventMessage(10, 3, 20_971_520, 1_572_864);
        PatchEventDefine.PatchStatesChange.SendEventMessage("start_download");
        PatchEventDefine.FoundUpdateFiles.SendEventMessage(4, 1_572_864);

        // Question marks of the tip's length, at the tip's size, where the window shows nothing: missing glyphs look like them.
        var tips = window.Tips.GetComponent<WidgetRect>()!.ScreenRect;
        var measured = host.Renderer.MeasureText(tip, window.Tips.FontSize);
        // Repeats the centring of the tip in its rectangle: 120 wide in 200 starts 40 in. If the
        // template aligned the tip otherwise, the ink box below would miss it.
        var tipAt = (X: (int)(tips.X + ((tips.Width - measured.X) / 2f)), Y: (int)(tips.Y + ((tips.Height - measured.Y) / 2f)));
        var questionsAt = (X: tipAt.X, Y: 60);
        host.World.AddDrawPass(DrawOrder.Gui, () =>
            host.Renderer.DrawText(new string('?', tip.Length), new System.Numerics.Vector2(questionsAt.X, questionsAt.Y), window.Tips.FontSize, ColorRgba.White));
        host.RunFrames(3);
        var shot = folder.File(file);
        host.SaveScreenshot(shot);
        var image = Png.Load(shot);
        // Runs ahead of the assertions, so it happens even when one of them fails.
        WindowTesting.KeepScreenshot(shot);

        // The found-update message came after the tip and must not have replaced it.
        Assert.Equal(tip, window.Tips.Text);
        Assert.False(host.Renderer.UsesBuiltInFont);
        // The rectangle spans the whole bar, not its filled share: the samples at 0.15 and 0.6 of
        // its width lie on either side of 0.3.
        var bar = window.Fill.GetComponent<WidgetRect>()!.ScreenRect;
        var barY = (int)(bar.Y + (bar.Height / 2f));
        Assert.True(Near(image[(int)(bar.X + (bar.Width * 0.15f)), barY], FillGreen), "the bar is filled for three files of ten");
        Assert.True(Near(image[(int)(bar.X + (bar.Width * 0.6f)), barY], Groove), "and empty past them");
        Assert.True(Near(image[20, 20], Backdrop), "the window's backdrop covers the screen");

        // The tip line under the bar: real glyphs, drawn unlike question marks; Chinese ones a full width each.
        Assert.True(tips.Y >= bar.Y + bar.Height, "the tip line lies under the bar");
        var box = ((int)measured.X, (int)measured.Y);
        // Both masks have the same size and start at the top left of their text, so they can be
        // compared cell by cell.
        var glyphs = Ink(image, tipAt.X, tipAt.Y, box.Item1, box.Item2, Backdrop);
        var questions = Ink(image, questionsAt.X, questionsAt.Y, box.Item1, box.Item2, Backdrop);
        // One pixel in twelve must be ink: a box of 300 by 24 needs more than 600.
        Assert.True(Count(glyphs) > box.Item1 * box.Item2 / 12, $"the tip line has {Count(glyphs)} ink pixels in {box}");
        Assert.True(Differences(glyphs, questions) > Count(glyphs) / 2, "the tip is drawn unlike question marks");
        if (language == SystemLanguage.ChineseSimplified)
        {
            // Eight ideographs and three dots make 11 characters, so the width must lie between
            // 5.6 and 12.1 font sizes. Narrow replacement glyphs would fall below that.
            Assert.InRange(measured.X, 7 * window.Tips.FontSize * 0.8f, tip.Length * window.Tips.FontSize * 1.1f);
        }

        // The box in front: its panel and its text.
        var shown = Assert.Single(window.MessageBoxes);
        var panel = shown.CloneObject.GetComponent<WidgetRect>()!.ScreenRect;
        // Six pixels in from the left edge at half height, to hit bare panel rather than text.
        Assert.True(Near(image[(int)panel.X + 6, (int)(panel.Y + (panel.Height / 2f))], Panel), "the box's panel is drawn");
        var content = shown.CloneObject.Transform.Find("txt_content")!.Owner.GetComponent<WidgetRect>()!.ScreenRect;
        // The ink is measured against the panel's colour, because the text lies on the panel and
        // not on the backdrop.
        Assert.True(Count(Ink(image, (int)content.X, (int)content.Y, (int)content.Width, (int)content.Height, Panel)) > 400, "the box's text is drawn");
        Assert.Empty(log.Texts(LogLevel.Warning));
    }
}
