/*
 * Exercises mouse clicks on ButtonWidget: which button wins where boxes overlap, when a press and
 * a release count as a click, and how listeners are kept and called. Tests build a window with
 * WidgetTree.Canvas and Box, feed input through a HeadlessHost and run frames so that the engine
 * handles it. Listeners append to a list or raise a counter, which then shows who was clicked.
 * Order in the tree matters, because a later sibling lies on top and covers the ones before it.
 */
using Engine;
using Xunit;
using static Engine.Tests.Widgets.WidgetTree;

namespace Engine.Tests.Widgets;

public sealed class ButtonWidgetTests
{
    // On a 1280 x 720 screen box A's button covers x 530..630 and box B's (moved 50 px right) 580..680,
    // both at y 390..430; B's background covers x 490..890.
    private const float OverlapX = 600f;
    private const float OnlyUnderAX = 540f;
    private const float ButtonY = 410f;

    [Fact]
    public void Topmost_of_two_overlapping_boxes_gets_the_click_until_the_lower_is_moved_to_the_end()
    {
        using var host = new HeadlessHost();
        var window = Canvas();
        var (boxA, buttonA) = Box(window, "A", 0f);
        var (_, buttonB) = Box(window, "B", 50f);
        var clicked = new List<string>();
        buttonA.AddClickListener(() => clicked.Add("A"));
        buttonB.AddClickListener(() => clicked.Add("B"));

        Click(host, OverlapX, ButtonY);
        Assert.Equal(["B"], clicked);

        // A becomes the last sibling and so the topmost; the second click lands on the same point,
        // and only the tree order differs.
        boxA.Transform.MoveToEnd();
        Click(host, OverlapX, ButtonY);
        Assert.Equal(["B", "A"], clicked);
    }

    [Fact]
    public void A_box_on_top_covers_the_buttons_below_it_until_it_is_deactivated()
    {
        using var host = new HeadlessHost();
        var window = Canvas();
        var (_, buttonA) = Box(window, "A", 0f);
        var (boxB, _) = Box(window, "B", 50f);
        var clicks = 0;
        buttonA.AddClickListener(() => clicks++);

        // x 540 is inside A's button (530..630) and B's background (490..890) but left of B's
        // button (580..680), so B takes the click though nothing there reacts to it.
        Click(host, OnlyUnderAX, ButtonY);
        Assert.Equal(0, clicks);

        boxB.SetActive(false);
        Click(host, OnlyUnderAX, ButtonY);
        Assert.Equal(1, clicks);
    }

    // Box A sits 300 px left of the centre here: its button covers x 230..330, clear of box B.
    [Theory]
    [InlineData(OverlapX, ButtonY, OverlapX, ButtonY, 1)]
    [InlineData(OverlapX, ButtonY, 10f, 10f, 0)] // released beside it
    [InlineData(10f, 10f, OverlapX, ButtonY, 0)] // pressed beside it
    [InlineData(OverlapX, ButtonY, 280f, ButtonY, 0)] // released over another button
    [InlineData(280f, ButtonY, OverlapX, ButtonY, 0)] // pressed on another button
    public void Click_needs_the_press_and_the_release_on_the_same_button(float pressX, float pressY, float releaseX, float releaseY, int expected)
    {
        using var host = new HeadlessHost();
        var window = Canvas();
        var (_, other) = Box(window, "A", -300f);
        var (_, button) = Box(window, "B", 50f);
        var clicks = new List<string>();
        button.AddClickListener(() => clicks.Add("B"));
        other.AddClickListener(() => clicks.Add("A"));

        host.Input.MoveMouse(pressX, pressY);
        host.Input.Press(MouseButton.Left);
        // The mouse button stays held over two frames and the move gets a frame of its own, so
        // press and release are seen in different frames, each at its own position.
        host.RunFrames(2);
        host.Input.MoveMouse(releaseX, releaseY);
        host.RunFrame();
        host.Input.Release(MouseButton.Left);
        host.RunFrames(2);

        Assert.Equal(expected, clicks.Count);
        // The count alone would not tell a click on A from one on B. This also passes on an empty
        // list, which the rows expecting 0 need.
        Assert.All(clicks, c => Assert.Equal("B", c));
    }

    [Fact]
    public void Inactive_or_disabled_buttons_get_no_clicks()
    {
        using var host = new HeadlessHost();
        var window = Canvas();
        var (box, button) = Box(window, "A", 0f);
        var clicks = 0;
        button.AddClickListener(() => clicks++);

        // Each switch is restored before the next is tried, so every click here is blocked by one
        // cause: the button's object, then the component, then the parent window.
        button.SceneObject.SetActive(false);
        Click(host, OverlapX, ButtonY);
        button.SceneObject.SetActive(true);
        button.Enabled = false;
        Click(host, OverlapX, ButtonY);
        button.Enabled = true;
        window.SetActive(false);
        Click(host, OverlapX, ButtonY);
        window.SetActive(true);
        Assert.Equal(0, clicks);

        // Hidden between the press and the release.
        host.Input.MoveMouse(OverlapX, ButtonY);
        host.Input.Press(MouseButton.Left);
        host.RunFrame();
        // The frame run while the box is hidden makes the button forget the press; showing the box
        // again before the release does not bring it back.
        box.SetActive(false);
        host.RunFrame();
        box.SetActive(true);
        host.Input.Release(MouseButton.Left);
        host.RunFrame();
        Assert.Equal(0, clicks);

        Click(host, OverlapX, ButtonY);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Listeners_run_in_order_and_can_be_removed_one_by_one_or_all_at_once()
    {
        using var host = new HeadlessHost();
        using var log = CaptureLogSink.Attach();
        var (_, button) = Box(Canvas(), "A", 0f);
        var calls = new List<string>();
        // A named local function gives an equal delegate at adding and at removal; a lambda
        // written out again need not.
        void First() => calls.Add("first");
        button.AddClickListener(First);
        button.AddClickListener(() => throw new InvalidOperationException("broken listener"));
        button.AddClickListener(() => calls.Add("third"));

        Click(host, OverlapX, ButtonY);
        // The exception of the second listener ends up in the log as an error and neither stops
        // the third listener nor breaks the frame.
        Assert.Equal(["first", "third"], calls);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("broken listener", StringComparison.Ordinal));

        button.RemoveClickListener(First);
        Click(host, OverlapX, ButtonY);
        Assert.Equal(["first", "third", "third"], calls);
        Assert.Equal(2, button.ListenerCount);

        button.RemoveAllClickListeners();
        Click(host, OverlapX, ButtonY);
        Assert.Equal(0, button.ListenerCount);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void A_clone_has_its_own_listeners_and_the_original_keeps_its_ones()
    {
        using var host = new HeadlessHost();
        var window = Canvas();
        var (template, templateButton) = Box(window, "MessgeBox", 0f);
        var calls = new List<string>();
        templateButton.AddClickListener(() => calls.Add("template"));

        var clone = SceneObject.Instantiate(template, window.Transform);
        // The clone lies exactly over the template, so the template is hidden to leave the clone's
        // button as the one under the mouse.
        template.SetActive(false);
        var cloneButton = clone.Transform.Find("btn_ok")!.Owner.GetComponent<ButtonWidget>()!;
        Assert.Equal(0, cloneButton.ListenerCount);
        cloneButton.AddClickListener(() => calls.Add("clone"));

        Click(host, OverlapX, ButtonY);
        Assert.Equal(["clone"], calls);
        Assert.Equal(1, templateButton.ListenerCount);

        clone.SetActive(false);
        template.SetActive(true);
        Click(host, OverlapX, ButtonY);
        Assert.Equal(["clone", "template"], calls);
    }

    [Fact]
    public void Box_shown_by_a_click_is_on_top_from_the_same_frame()
    {
        using var host = new HeadlessHost();
        var recorder = new RecordingRenderer();
        host.World.Renderer = recorder;
        var window = Canvas();
        var (first, firstButton) = Box(window, "first", 0f);
        var (second, secondButton) = Box(window, "second", 0f);
        second.SetActive(false);
        second.GetComponent<ImageWidget>()!.Color = ColorRgba.Red;
        var calls = new List<string>();
        firstButton.AddClickListener(() =>
        {
            second.SetActive(true);
            // The first box goes to the end while its click is still being handled and is then
            // hidden; as an inactive last sibling it does not cover the second box.
            first.Transform.MoveToEnd();
            first.SetActive(false);
        });
        secondButton.AddClickListener(() => calls.Add("second"));

        Click(host, OverlapX, ButtonY);

        Assert.Equal(ColorRgba.Red, recorder.Images.First().Color);
        // Both buttons share one rectangle, yet the click that showed the second box must not also
        // count as a click on it.
        Assert.Empty(calls);
        Click(host, OverlapX, ButtonY);
        Assert.Equal(["second"], calls);
    }
}
