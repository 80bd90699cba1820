/*
 * Exercises the window host's life: opening, counting and pacing frames, following a resize,
 * closing, and refusing to open without a display. Tests that need a screen first call
 * RequireDisplay, which skips them where there is none; the last one instead changes DISPLAY
 * itself. Only one host may be open at a time in the process, so each test closes its own through
 * a using before the next can open one.
 */
using System.Diagnostics;
using Engine;
using Engine.Window;
using TestSupport;
using Xunit;

namespace Window.Tests;

public sealed class WindowHostTests : IDisposable
{
    private readonly TempFolder _folder = new("window-tests");

    public void Dispose() => _folder.Dispose();

    [SkippableFact]
    public void A_window_opens_runs_frames_and_closes_so_that_another_can_open()
    {
        WindowTesting.RequireDisplay();
        // A using block rather than a declaration, because the window must be closed before the
        // checks after it.
        using (var host = WindowTesting.Open("first window", _folder))
        {
            Assert.Equal((WindowTesting.Width, WindowTesting.Height), host.WindowSize);
            Assert.Equal(WindowTesting.Width, host.World.Renderer.ScreenWidth);
            Assert.Equal(WindowTesting.Height, host.World.Renderer.ScreenHeight);

            host.RunFrames(10);

            Assert.Equal(10, host.FramesRun);
            Assert.Equal(10, host.World.Time.FrameCount);
            Assert.False(host.QuitRequested);
            // The first host is still open here, so a second must be refused.
            Assert.Throws<InvalidOperationException>(() => WindowTesting.Open("second window at once", _folder));
        }

        Assert.False(World.IsRunning);
        using var again = WindowTesting.Open("window after the first closed", _folder);
        again.Run(maxFrames: 5);
        Assert.Equal(5, again.FramesRun);
    }

    /// <summary>
    /// Null leaves the rate untouched, while -1 and 0 are set and must give the default rate as
    /// well.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, AppServices.DefaultTargetFrameRate)]
    [InlineData(-1, AppServices.DefaultTargetFrameRate)]
    [InlineData(0, AppServices.DefaultTargetFrameRate)]
    [InlineData(20, 20)]
    [InlineData(90, 90)]
    public void The_frames_keep_near_the_target_rate_and_60_a_second_when_none_is_set(int? target, int expected)
    {
        WindowTesting.RequireDisplay();
        using var host = WindowTesting.Open("frame rate", _folder);
        if (target is { } rate)
        {
            // Set while running: a change takes effect at once.
            host.RunFrames(2);
            host.World.App.TargetFrameRate = rate;
        }

        // Lets the new rate settle before the clock starts.
        host.RunFrames(2);
        // Half a second's worth of frames: 10 at a rate of 20, 45 at 90.
        var frames = expected / 2;
        var clock = Stopwatch.StartNew();
        host.RunFrames(frames);
        clock.Stop();

        // Loose bounds: this shows the pace, not the machine's speed. Unpaced, these frames take a few milliseconds.
        var perSecond = frames / clock.Elapsed.TotalSeconds;
        // At a target of 20 this accepts 12 to 23 frames a second. The lower bound leaves room for
        // a slow machine; the upper one is tighter, as running too fast means the pacing failed.
        Assert.InRange(perSecond, expected * 0.6, expected * 1.15);
    }

    [SkippableFact]
    public void A_resized_window_reports_its_new_size_and_draws_over_all_of_it()
    {
        WindowTesting.RequireDisplay();
        Xdotool.Require();
        const string title = "resize test window";
        var folder = _folder.Sub("resize");
        using var host = WindowTesting.Open(title, _folder);
        var renderer = host.World.Renderer;
        renderer.ClearColor = ColorRgba.Black;
        // The size is read anew at each draw, so the square follows the corner. At 800 × 500 it
        // covers x 760 to 800 and y 460 to 500, with the pixel sampled below, (780, 480), at its
        // centre and outside the old 640 × 360 area.
        host.World.AddDrawPass(DrawOrder.Gui, () =>
            renderer.DrawRectangle(new RectF(renderer.ScreenWidth - 40, renderer.ScreenHeight - 40, 40, 40), ColorRgba.Red));
        host.RunFrames(3);

        Assert.True(Xdotool.Run($"windowsize {Xdotool.FindWindow(title)} 800 500"));
        // The X server resizes the window in its own time, so frames run until the host reports
        // the new size; two more are then drawn at that size before the picture is taken.
        Assert.True(host.RunUntil(() => host.WindowSize == (800, 500), TimeSpan.FromSeconds(3)), $"the window is {host.WindowSize}");
        host.RunFrames(2);
        var shot = Path.Combine(folder, "resized.png");
        host.SaveScreenshot(shot);

        var image = Png.Load(shot);
        Assert.Equal((800, 500), (image.Width, image.Height));
        Assert.Equal((renderer.ScreenWidth, renderer.ScreenHeight), (800, 500));
        Assert.True(PixelChecks.Near(image[780, 480], (255, 0, 0)), "the frame reaches the new bottom-right corner");
    }

    /// <summary>
    /// A plain Fact, since it needs no display and must not be skipped where there is none.
    /// </summary>
    [Fact]
    public void Without_a_usable_display_the_check_refuses_and_the_host_throws_instead_of_crashing()
    {
        // The variable belongs to the whole process, so the finally block puts it back even when
        // an assertion fails.
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Assert.False(DisplayCheck.TryUse(out var unset));
            Assert.Contains("DISPLAY", unset, StringComparison.Ordinal);

            var error = Assert.Throws<InvalidOperationException>(() => WindowTesting.Open("no display", _folder));
            Assert.Contains("DISPLAY", error.Message, StringComparison.Ordinal);
            // A failed opening must not leave a world running behind it.
            Assert.False(World.IsRunning);

            // A display that no server serves (only checkable where the X library is installed).
            Environment.SetEnvironmentVariable("DISPLAY", ":4321");
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var x11))
            {
                // The library was loaded only to learn whether it exists, so the handle is
                // released at once.
                System.Runtime.InteropServices.NativeLibrary.Free(x11);
                Assert.False(DisplayCheck.TryUse(out var absent));
                Assert.Contains(":4321", absent, StringComparison.Ordinal);
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }
}
