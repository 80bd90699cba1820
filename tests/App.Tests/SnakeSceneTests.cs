using Engine.Window;
using TestSupport;
using Xunit;

namespace App.Tests;

/// <summary>The snake game started by its scene's name, as the README says.</summary>
public sealed class SnakeSceneTests : IDisposable
{
    private readonly TempFolder _folder = new("app-snake");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_snake_scene_runs_headless_and_the_snake_steps()
    {
        // 40 frames paced at 60 per second: two thirds of a second, two steps of 0.3 s.
        var outcome = ProgramProcess.Run(["--scene", "Snake", "--headless", "--frames", "40", "--data", _folder.Sub("data")]);

        Assert.True(outcome.ExitCode == 0, $"exit {outcome.ExitCode}: {outcome.Errors}");
        Assert.Contains("[Info] Scene loaded: Snake", outcome.Output, StringComparison.Ordinal);
        Assert.Contains("[Info] VernierArray`1:  Count = 1   capacity = 10 \n[0]", outcome.Output.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Empty(outcome.ErrorLines);
    }

    [SkippableFact]
    public void The_snake_scene_runs_in_a_window_and_its_screenshot_shows_the_board()
    {
        Skip.IfNot(DisplayCheck.TryUse(out var reason), $"no display: {reason}");
        var shot = _folder.File("shots/snake.png");

        var outcome = ProgramProcess.Run(["--scene", "Snake", "--frames", "30", "--screenshot", shot, "--data", _folder.Sub("data")]);

        Assert.True(outcome.ExitCode == 0, $"exit {outcome.ExitCode}: {outcome.Errors}");
        var (width, height, rgba) = PngImage.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (width, height));

        // The 720-pixel board in the middle: 36 pixels per cell, walls all round the grey cells; the camera's
        // background on both sides.
        (int R, int G, int B) At(int x, int y)
        {
            var i = ((y * width) + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }

        static bool Near((int R, int G, int B) a, (int R, int G, int B) b) =>
            Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2;

        Assert.True(Near((0, 0, 0), At(300, 18)), $"{At(300, 18)}");
        Assert.True(Near((0, 0, 0), At(982, 700)), $"{At(982, 700)}");
        Assert.True(Near((48, 77, 120), At(100, 360)), $"{At(100, 360)}");
        Assert.True(Near((48, 77, 120), At(1180, 360)), $"{At(1180, 360)}");
        var grey = 0;
        for (var y = 36; y < 684; y++)
        {
            for (var x = 316; x < 964; x++)
            {
                grey += Near(At(x, y), (128, 128, 128)) ? 1 : 0;
            }
        }

        // All 324 free cells but the ones under the food and the snake's head.
        Assert.InRange(grey, 648 * 648 - (2 * 36 * 36), 648 * 648);
    }
}
