/*
 * Exercises the immediate-mode GUI through whole frames of a headless host. A test gives a
 * GuiProbe a Draw delegate, queues mouse input on the host, runs frames, and then checks click
 * results, Gui.HotControl or what a RecordingRenderer received. Controls are declared anew
 * whenever Draw runs, and a frame may run it more than once, so counters inside the delegate count
 * passes and not frames. Injected input is observed after the next RunFrame, which is why moves
 * and presses come before it.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.ImmediateGui;

public sealed class GuiTests
{
    /// <summary>
    /// Covers x from 100 up to but not including 300, and y from 100 up to but not including 150.
    /// The mouse positions in these tests are chosen against those edges, so moving the rectangle
    /// means revising them.
    /// </summary>
    private static readonly RectF ButtonRect = new(100f, 100f, 200f, 50f);

    /// <summary>
    /// The probe skips a hook that is null, so a test can assign Draw and Update after the
    /// component has been added.
    /// </summary>
    private static GuiProbe AddProbe() => new SceneObject("gui").AddComponent<GuiProbe>();

    [Theory]
    [InlineData(150f, 120f, 150f, 120f, 150f, 120f, 1)] // press and release over it
    [InlineData(100f, 100f, 200f, 120f, 299f, 149f, 1)] // the top-left and bottom-right pixels are inside
    [InlineData(150f, 120f, 10f, 10f, 150f, 120f, 1)] // dragged out and back before the release
    [InlineData(50f, 50f, 150f, 120f, 150f, 120f, 0)] // pressed outside, released over it
    [InlineData(150f, 120f, 150f, 120f, 10f, 10f, 0)] // pressed over it, released outside
    [InlineData(300f, 120f, 300f, 120f, 300f, 120f, 0)] // the right edge is outside
    public void Button_reports_one_click_when_released_over_it_after_a_press_on_it(
        float pressX, float pressY, float viaX, float viaY, float releaseX, float releaseY, int expectedClicks)
    {
        using var host = new HeadlessHost();
        var clicks = 0;
        AddProbe().Draw = () =>
        {
            if (Gui.Button(ButtonRect, "OK"))
            {
                clicks++;
            }
        };
        host.RunFrame();

        host.Input.MoveMouse(pressX, pressY);
        host.Input.Press(MouseButton.Left);
        // The button stays down for two frames here and for more below, so a control that reported
        // a click on the press or while held would give too high a count.
        host.RunFrames(2);
        host.Input.MoveMouse(viaX, viaY);
        host.RunFrame();
        host.Input.MoveMouse(releaseX, releaseY);
        host.RunFrame();
        host.Input.Release(MouseButton.Left);
        // Runs on past the release frame, so a click that was repeated in a later pass or frame
        // would also be counted.
        host.RunFrames(3);

        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void Only_the_button_pressed_on_clicks_when_released_over_another()
    {
        using var host = new HeadlessHost();
        var clicked = new List<string>();
        AddProbe().Draw = () =>
        {
            if (Gui.Button(new RectF(0f, 0f, 100f, 50f), "A"))
            {
                clicked.Add("A");
            }

            if (Gui.Button(new RectF(0f, 60f, 100f, 50f), "B"))
            {
                clicked.Add("B");
            }
        };

        // B spans y 60 to 110, so y 80 presses on B. The pointer then moves to y 20, inside A, in
        // the same frame as the release.
        host.Input.MoveMouse(50f, 80f);
        host.Input.Press(MouseButton.Left);
        host.RunFrame();
        host.Input.MoveMouse(50f, 20f);
        host.Input.Release(MouseButton.Left);
        host.RunFrame();
        Assert.Empty(clicked);

        // A full press and release on A now has to click, which shows that the mismatched release
        // left no stale hold on B.
        host.Input.Press(MouseButton.Left);
        host.RunFrame();
        host.Input.Release(MouseButton.Left);
        host.RunFrame();
        Assert.Equal(["A"], clicked);
    }

    [Fact]
    public void Hot_control_holds_from_the_press_on_a_button_until_the_release()
    {
        using var host = new HeadlessHost();
        var probe = AddProbe();
        probe.Draw = () =>
        {
            Gui.Label(new RectF(0f, 0f, 100f, 30f), "title");
            Gui.Button(ButtonRect, "OK");
        };
        var seenInUpdate = new List<int>();
        probe.Update = () => seenInUpdate.Add(Gui.HotControl);
        host.Input.MoveMouse(150f, 120f);
        host.RunFrame();
        // Hovering over the button is not enough to take the hold.
        Assert.Equal(0, Gui.HotControl);

        host.Input.Press(MouseButton.Left);
        host.RunFrame();
        var held = Gui.HotControl;
        Assert.NotEqual(0, held);
        // Per-frame code of the press frame runs before the GUI passes and already sees the hold.
        Assert.Equal(held, seenInUpdate[^1]);

        // The pointer is now far outside the button, yet the same control id must remain hot,
        // because the hold follows the mouse button and not the position.
        host.Input.MoveMouse(10f, 10f);
        host.RunFrame();
        Assert.Equal(held, Gui.HotControl);

        host.Input.Release(MouseButton.Left);
        host.RunFrame();
        Assert.Equal(0, Gui.HotControl);

        // A press beside every button: no control holds the mouse, before or after the GUI passes.
        host.Input.Press(MouseButton.Left);
        host.RunFrame();
        Assert.Equal(0, seenInUpdate[^1]);
        Assert.Equal(0, Gui.HotControl);
    }

    [Fact]
    public void Hold_ends_at_the_release_even_when_its_button_is_no_longer_shown()
    {
        using var host = new HeadlessHost();
        var showButton = true;
        AddProbe().Draw = () =>
        {
            Gui.Label(new RectF(0f, 0f, 100f, 30f), "title");
            if (showButton)
            {
                Gui.Button(ButtonRect, "OK");
            }
        };
        host.Input.MoveMouse(150f, 120f);
        host.Input.Press(MouseButton.Left);
        host.RunFrame();
        Assert.NotEqual(0, Gui.HotControl);

        // Draw stops calling Gui.Button while the mouse is still down, so the button's own code
        // cannot clear the hold on release. The GUI has to do it independently of which controls
        // are declared.
        showButton = false;
        host.RunFrame();
        host.Input.Release(MouseButton.Left);
        host.RunFrame();

        Assert.Equal(0, Gui.HotControl);
    }

    [Fact]
    public void Mouse_frames_run_an_event_pass_before_the_drawing_pass_and_draw_only_once()
    {
        using var host = new HeadlessHost();
        var recorder = new RecordingRenderer();
        host.World.Renderer = recorder;
        var passes = 0;
        var mode = "Draw";
        AddProbe().Draw = () =>
        {
            passes++;
            if (Gui.Button(ButtonRect, "Erase"))
            {
                mode = "Erase";
            }

            Gui.Label(new RectF(0f, 0f, 300f, 50f), mode);
        };
        host.Input.MoveMouse(150f, 120f);

        var passesPerFrame = new List<int>();
        // Runs one frame and notes how often Draw ran in it. The text count stays at two even in
        // frames with two passes, so an event pass must not reach the renderer, and the recorder
        // must not pile up texts from earlier frames.
        void Step()
        {
            passes = 0;
            host.RunFrame();
            passesPerFrame.Add(passes);
            Assert.Equal(2, recorder.Texts.Count()); // the button's text and the label, drawn once
        }

        Step();
        host.Input.Press(MouseButton.Left);
        Step();
        Step();
        host.Input.Release(MouseButton.Left);
        Step();

        // The pointer rests on the button in frame one, presses in frame two, holds in frame three
        // and releases in frame four. Press and release add an event pass to the drawing pass,
        // giving 2; hovering and holding leave 1.
        Assert.Equal([1, 2, 1, 2], passesPerFrame);
        // The click was handled in the release frame's event pass, so its drawing pass shows the new mode.
        Assert.Equal("Erase", recorder.Texts.Last().Text);
    }

    [Fact]
    public void Style_copy_takes_the_skins_settings_with_its_own_font_size_and_alignment()
    {
        using var host = new HeadlessHost();
        var recorder = new RecordingRenderer();
        host.World.Renderer = recorder;
        var skinLabel = Gui.Skin.Label;
        // Size and alignment are copied to locals because skinLabel refers to the skin's own
        // style, which would change along with any accidental write through the copy.
        var skinLabelSize = skinLabel.FontSize;
        var skinLabelAlignment = skinLabel.Alignment;
        GuiStyle? title = null;
        GuiStyle? button = null;
        AddProbe().Draw = () =>
        {
            // Built on the first pass and kept for later ones, since Draw can run repeatedly.
            title ??= new GuiStyle(Gui.Skin.Label) { FontSize = 60, Alignment = TextAlignment.MiddleCenter };
            button ??= new GuiStyle(Gui.Skin.Button) { FontSize = 40 };
            Gui.Label(new RectF(100f, 100f, 600f, 100f), "ab", title);
            Gui.Button(new RectF(100f, 300f, 300f, 100f), "go", button);
        };

        host.RunFrame();

        Assert.Equal((skinLabelSize, skinLabelAlignment), (Gui.Skin.Label.FontSize, Gui.Skin.Label.Alignment));
        Assert.Equal((skinLabel.TextColor, skinLabel.Padding, skinLabel.Background), (title!.TextColor, title.Padding, title.Background));
        // The button style sets just a font size, so its centred alignment has to come from the
        // skin's button.
        Assert.Equal((TextAlignment.MiddleCenter, Gui.Skin.Button.Background), (button!.Alignment, button.Background));

        // "ab" at 60 px measures 60 x 60: centred in the label's rectangle, whatever the padding.
        var label = recorder.Texts.First();
        // Worked out as x = 100 + (600 - 60) / 2 = 370 and y = 100 + (100 - 60) / 2 = 120.
        Assert.Equal(("ab", 60f, new Vector2(370f, 120f)), (label.Text, label.FontSize, label.Position));
        var buttonText = recorder.Texts.Last();
        // At 40 px the two letters measure 40 x 40, so x = 100 + (300 - 40) / 2 = 230 and y = 300
        // + (100 - 40) / 2 = 330.
        Assert.Equal(("go", 40f, new Vector2(230f, 330f)), (buttonText.Text, buttonText.FontSize, buttonText.Position));
    }

    [Fact]
    public void Multi_line_text_is_aligned_line_by_line()
    {
        using var host = new HeadlessHost();
        var recorder = new RecordingRenderer();
        host.World.Renderer = recorder;
        var style = new GuiStyle { FontSize = 20, Alignment = TextAlignment.BottomRight, Padding = 0f };
        AddProbe().Draw = () => Gui.Label(new RectF(0f, 0f, 200f, 100f), "abcd\nab", style);

        host.RunFrame();

        // A letter is 10 wide at 20 px, so "abcd" starts at 200 - 40 = 160 and "ab" at 200 - 20 =
        // 180. The two 20 px lines form a block 40 high that starts at 100 - 40 = 60, which puts
        // the second line at 80.
        Assert.Equal(
            [("abcd", new Vector2(160f, 60f)), ("ab", new Vector2(180f, 80f))],
            recorder.Texts.Select(t => (t.Text!, t.Position)));
    }

    [Fact]
    public void Button_shows_its_hover_and_pressed_backgrounds()
    {
        using var host = new HeadlessHost();
        var recorder = new RecordingRenderer();
        host.World.Renderer = recorder;
        AddProbe().Draw = () => Gui.Button(ButtonRect, "OK");
        var style = Gui.Skin.Button;
        // The button is the sole control drawn, so the first recorded rectangle is its background.
        // The lookup runs afresh on each call and therefore reflects the latest frame.
        ColorRgba Fill() => recorder.Calls.First(c => c.Kind == "rectangle").Color;

        host.Input.MoveMouse(10f, 10f);
        host.RunFrame();
        Assert.Equal(style.Background, Fill());

        host.Input.MoveMouse(150f, 120f);
        host.RunFrame();
        Assert.Equal(style.HoverBackground, Fill());

        // The pointer is still over the button, so the pressed background has to take precedence
        // over the hover one, already in the frame of the press.
        host.Input.Press(MouseButton.Left);
        host.RunFrame();
        Assert.Equal(style.ActiveBackground, Fill());
    }

    [Fact]
    public void Controls_outside_a_gui_pass_are_refused()
    {
        using var host = new HeadlessHost();

        // A world exists, but this call comes straight from the test and not from OnGuiPass, so
        // the missing pass is what causes the exception.
        Assert.Throws<InvalidOperationException>(() => Gui.Button(ButtonRect, "OK"));
        Assert.Throws<InvalidOperationException>(() => Gui.Label(ButtonRect, "text"));
    }
}
