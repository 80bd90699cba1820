using System.Diagnostics;
using Engine;
using Engine.Window;
using Xunit;

namespace Window.Tests;

public sealed class WindowHostTests
{
    [SkippableFact]
    public void A_window_opens_runs_frames_and_closes_so_that_another_can_open()
    {
        WindowTesting.RequireDisplay();
        using (var host = WindowTesting.Open("first window"))
        {
            Assert.Equal((WindowTesting.Width, WindowTesting.Height), host.WindowSize);
            Assert.Equal(WindowTesting.Width, host.World.Renderer.ScreenWidth);
            Assert.Equal(WindowTesting.Height, host.World.Renderer.ScreenHeight);

            host.RunFrames(10);

            Assert.Equal(10, host.FramesRun);
            Assert.Equal(10, host.World.Time.FrameCount);
            Assert.False(host.QuitRequested);
            Assert.Throws<InvalidOperationException>(() => WindowTesting.Open("second window at once"));
        }

        Assert.False(World.IsRunning);
        using var again = WindowTesting.Open("window after the first closed");
        again.Run(maxFrames: 5);
        Assert.Equal(5, again.FramesRun);
    }

    [SkippableFact]
    public void The_target_frame_rate_paces_the_frames_and_zero_or_less_uncaps_them()
    {
        WindowTesting.RequireDisplay();
        using var host = WindowTesting.Open("frame rate");
        host.World.App.TargetFrameRate = 20;
        host.RunFrames(2);

        var capped = Stopwatch.StartNew();
        host.RunFrames(10);
        capped.Stop();

        // A change while running takes effect at once.
        host.World.App.TargetFrameRate = 0;
        host.RunFrames(2);
        var uncapped = Stopwatch.StartNew();
        host.RunFrames(10);
        uncapped.Stop();

        host.World.App.TargetFrameRate = -1;
        var negative = Stopwatch.StartNew();
        host.RunFrames(10);
        negative.Stop();

        // Ten frames at 20 per second last half a second; without a cap they take a fraction of that.
        Assert.True(capped.Elapsed >= TimeSpan.FromSeconds(0.4), $"10 frames at 20 fps took {capped.Elapsed}");
        Assert.True(uncapped.Elapsed < TimeSpan.FromSeconds(0.25), $"10 uncapped frames took {uncapped.Elapsed}");
        Assert.True(negative.Elapsed < TimeSpan.FromSeconds(0.25), $"10 frames at rate -1 took {negative.Elapsed}");
    }

    [SkippableFact]
    public void A_resized_window_reports_its_new_size_and_draws_over_all_of_it()
    {
        WindowTesting.RequireDisplay();
        Xdotool.Require();
        const string title = "resize test window";
        var folder = WindowTesting.TempFolder("resize");
        using var host = WindowTesting.Open(title);
        var renderer = host.World.Renderer;
        renderer.ClearColor = ColorRgba.Black;
        host.World.AddDrawPass(DrawOrder.Gui, () =>
            renderer.DrawRectangle(new RectF(renderer.ScreenWidth - 40, renderer.ScreenHeight - 40, 40, 40), ColorRgba.Red));
        host.RunFrames(3);

        Assert.True(Xdotool.Run($"windowsize {Xdotool.FindWindow(title)} 800 500"));
        Assert.True(host.RunUntil(() => host.WindowSize == (800, 500), TimeSpan.FromSeconds(3)), $"the window is {host.WindowSize}");
        host.RunFrames(2);
        var shot = Path.Combine(folder, "resized.png");
        host.SaveScreenshot(shot);

        var image = Png.Load(shot);
        Assert.Equal((800, 500), (image.Width, image.Height));
        Assert.Equal((renderer.ScreenWidth, renderer.ScreenHeight), (800, 500));
        Assert.True(PixelChecks.Near(image[780, 480], (255, 0, 0)), "the frame reaches the new bottom-right corner");
    }

    [Fact]
    public void Without_a_usable_display_the_check_refuses_and_the_host_throws_instead_of_crashing()
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Assert.False(DisplayCheck.TryUse(out var unset));
            Assert.Contains("DISPLAY", unset, StringComparison.Ordinal);

            var error = Assert.Throws<InvalidOperationException>(() => WindowTesting.Open("no display"));
            Assert.Contains("DISPLAY", error.Message, StringComparison.Ordinal);
            Assert.False(World.IsRunning);

            // A display that no server serves (only checkable where the X library is installed).
            Environment.SetEnvironmentVariable("DISPLAY", ":4321");
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var x11))
            {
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
