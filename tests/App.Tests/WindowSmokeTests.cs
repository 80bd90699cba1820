/*
 * Runs the program with a window for 180 frames and checks that it exits with zero and writes a
 * 1280 by 720 screenshot. The test is skipped, not failed, where no display can be used.
 */
using Engine.Window;
using Raylib_cs;
using TestSupport;
using Xunit;

namespace App.Tests;

/// <summary>The program in a real window: runs a few seconds, exits cleanly and leaves a drawn screenshot.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly TempFolder _folder = new("app-window");

    public void Dispose() => _folder.Dispose();

    [SkippableFact]
    public void The_window_runs_for_a_few_seconds_and_exits_zero()
    {
        Skip.IfNot(DisplayCheck.TryUse(out var reason), $"no display: {reason}");
        // Only the path is put together here; the shots folder is left for the program to create.
        var shot = Path.Combine(_folder.Path, "shots", "last.png");

        var outcome = ProgramProcess.Run(["--frames", "180", "--screenshot", shot, "--data", Path.Combine(_folder.Path, "data")]);

        Assert.True(outcome.ExitCode == 0, $"exit {outcome.ExitCode}: {outcome.Errors}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        var image = Raylib.LoadImage(shot);
        // The pixels lie in native memory that the garbage collector does not free, so they are
        // released even when an assertion throws.
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
