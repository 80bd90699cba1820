/*
 * Runs the shooter's play scene and its level editor in a real window and judges both by
 * screenshots read back pixel by pixel. Each test opens a host, loads a scene by name, runs
 * frames, saves a picture and then checks colours at known places. The editor test also injects
 * mouse events through xdotool, waiting after each one until the host's own input reports it,
 * because the events arrive from outside the frame loop. Both end by requiring an empty error log.
 */
using System.Numerics;
using Engine;
using Engine.Window;
using TestSupport;
using Xunit;
using Xunit.Abstractions;
using static Window.Tests.PixelChecks;

namespace Window.Tests;

/// <summary>The platformer's play scene with its HUD, and its level editor painted through the display's own mouse.</summary>
public sealed class ShooterSceneTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private static readonly (byte, byte, byte) White = (255, 255, 255);

    // Scene documents find their component types among the loaded code modules: load the shell's.
    private static readonly System.Reflection.Assembly s_shell = typeof(global::Vantorin.LevelEditor).Assembly;

    /// <summary>
    /// xUnit makes a new instance for each test, so the tests don't share this folder; Dispose ends
    /// its life, and the screenshots go with it.
    /// </summary>
    private readonly TempFolder _folder = new("shooter-window-tests");

    public void Dispose() => _folder.Dispose();

    /// <summary>Where a screenshot goes; with WINDOW_TEST_SHOTS set, a copy is kept in that folder to be looked at.</summary>
    private string Shot(string name) => _folder.File(name);

    /// <summary>
    /// Writes the path to the test output, and copies the picture only if the variable is set and
    /// not empty. A copy left by an earlier run is overwritten.
    /// </summary>
    private void Keep(string shot)
    {
        output.WriteLine(shot);
        if (Environment.GetEnvironmentVariable("WINDOW_TEST_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        }
    }

    [SkippableFact]
    public void The_game_scene_shows_the_level_under_the_six_HUD_labels()
    {
        WindowTesting.RequireDisplay();
        // Reading the field forces the static initializer to run, which loads the shell's assembly
        // before the scene looks up its component types.
        Assert.NotNull(s_shell);
        var shot = Shot("shooter-game.png");
        using var log = CaptureLogSink.Attach();
        using var host = WindowTesting.Open("shooter game", _folder, width: Width, height: Height);
        host.World.Scenes.Load("Game");

        host.RunFrames(30);
        host.SaveScreenshot(shot);
        Keep(shot);
        var image = Png.Load(shot);

        Assert.Equal((Width, Height), (image.Width, image.Height));
        Assert.True(DistinctColours(image, 200) >= 5, "the level's sprites and its background are drawn");

        // Each label is white text of 40 pixels starting at its rectangle's corner: five down the left, kills at the right.
        for (var label = 0; label < 5; label++)
        {
            // The boxes start at y = 12, 62, 112, 162 and 212. Each holds 260 × 40 = 10,400
            // pixels, of which more than 300 must be near white.
            var ink = WhiteInk(image, 12, 12 + (50 * label), 260, 40);
            Assert.True(ink > 300, $"label {label + 1} has {ink} white pixels");
        }

        Assert.True(WhiteInk(image, 972, 12, 260, 40) > 300, "the kill label is drawn at the right");
        Assert.True(WhiteInk(image, 700, 12, 250, 40) < 50, "nothing is written between the left labels and the kill label");
        Assert.Empty(log.Texts(LogLevel.Error));
    }

    [SkippableFact]
    public void The_level_editor_paints_tiles_and_a_player_mark_where_the_mouse_drags()
    {
        WindowTesting.RequireDisplay();
        Xdotool.Require();
        Assert.NotNull(s_shell);
        const string title = "shooter level editor";
        var shot = Shot("shooter-editor.png");
        using var log = CaptureLogSink.Attach();
        using var host = WindowTesting.Open(title, _folder, width: Width, height: Height);
        host.World.App.TargetFrameRate = 120;
        host.World.Scenes.Load("LevelEditor");
        host.RunFrames(5);
        var window = Xdotool.FindWindow(title);
        var camera = OrthographicCamera.Main!;
        // Turns a world position into a window pixel. The same result serves to aim the mouse and
        // to read the screenshot, so both speak of the same cell.
        Vector2 ScreenOf(float x, float y) => camera.WorldToScreenPoint(new Vector3(x, y, 0f));

        // A row of ground from (-3, -2) to (3, -2), dragged with the button held.
        MoveTo(host, window, ScreenOf(-3f, -2f));
        Assert.True(Xdotool.Run("mousedown 1"));
        Assert.True(host.RunUntil(() => host.World.Input.IsButtonHeld(MouseButton.Left), TimeSpan.FromSeconds(3)));
        // Moves one cell at a time, since MoveTo runs two frames after each arrival: every cell of
        // the row is under the held pointer while frames run.
        for (var x = -2; x <= 3; x++)
        {
            MoveTo(host, window, ScreenOf(x, -2f));
        }

        Assert.True(Xdotool.Run("mouseup 1"));
        // The release must have been seen before the pointer leaves the row, or the next move
        // would still count as part of the drag.
        Assert.True(host.RunUntil(() => !host.World.Input.IsButtonHeld(MouseButton.Left), TimeSpan.FromSeconds(3)));

        // The player brush, then one mark above the row.
        Click(host, window, new Vector2(Width - 60, 95));
        Click(host, window, ScreenOf(0f, 0f));
        // Parks the pointer on an empty cell, so that the highlight is not over any painted cell
        // sampled below.
        MoveTo(host, window, ScreenOf(4f, 2f));
        host.RunFrames(5);
        host.SaveScreenshot(shot);
        Keep(shot);
        var image = Png.Load(shot);

        var editor = SceneObject.Find("LevelEditor")!;
        // Order and count both matter here: seven ground tiles in the order of the drag, then the
        // mark. A cell painted twice as two children would fail.
        Assert.Equal(
            [("Ground", -3f), ("Ground", -2f), ("Ground", -1f), ("Ground", 0f), ("Ground", 1f), ("Ground", 2f), ("Ground", 3f), ("Player", 0f)],
            editor.Transform.Children.Select(c => (c.Owner.Name, c.Position.X)));

        // The first tile's colour is read from the picture and becomes the reference for the row's
        // end and for the empty cell after it.
        var ground = At(image, ScreenOf(-3f, -2f));
        Assert.True(ground.G > ground.R + 40 && ground.G > ground.B + 40, $"the ground tiles are green, found {ground}");
        Assert.True(Near(At(image, ScreenOf(3f, -2f)), (ground.R, ground.G, ground.B), 8), "the row reaches the last cell");
        Assert.False(Near(At(image, ScreenOf(4f, -2f)), (ground.R, ground.G, ground.B), 30), "and stops there");
        Assert.True(Near(At(image, ScreenOf(0f, 0f)), (0, 255, 255), 8), "the player mark is the tile tinted cyan");
        var highlight = At(image, ScreenOf(4f, 2f));
        // A cell that was neither painted nor under the pointer at the end gives the plain
        // background to compare with.
        var background = At(image, ScreenOf(-6f, 3f));
        Assert.True(highlight.R > background.R + 60, $"the highlight lightens its empty cell: {highlight} over {background}");

        Assert.True(WhiteInk(image, 490, 10, 300, 50) > 200, "the mode label is written at the top");
        foreach (var (x, y) in new[] { (10, 10), (10, 60), (Width - 110, 10), (Width - 110, 70), (Width - 110, Height - 60) })
        {
            // The 5 pixel inset keeps the count inside the button, away from its edge.
            Assert.True(WhiteInk(image, x + 5, y + 5, 90, 40) > 100, $"a button's text at ({x}, {y})");
        }

        Assert.Empty(log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Drops the fraction just as MoveTo does, so a position is read at the very pixel the mouse
    /// was sent to.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) At(Png image, Vector2 screen) => image[(int)screen.X, (int)screen.Y];

    /// <summary>
    /// Counts the pixels near white in a rectangle whose right and bottom edges are excluded. The
    /// tolerance of 40 also admits slightly darker pixels, such as the soft edges of letters. The
    /// rectangle is not clipped to the image.
    /// </summary>
    private static int WhiteInk(Png image, int x, int y, int width, int height)
    {
        var count = 0;
        for (var j = y; j < y + height; j++)
        {
            for (var i = x; i < x + width; i++)
            {
                count += Near(image[i, j], White, 40) ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>
    /// Moves the pointer to a pixel of the window and runs frames until the game sees it within 1.5
    /// pixels, failing after 3 seconds. The two extra frames let the scene act on the new position.
    /// </summary>
    private static void MoveTo(WindowHost host, string window, Vector2 screen)
    {
        var (x, y) = ((int)screen.X, (int)screen.Y);
        Assert.True(Xdotool.Run($"mousemove --window {window} {x} {y}"));
        Assert.True(
            host.RunUntil(() => Vector2.Distance(host.World.Input.MousePosition, new Vector2(x, y)) < 1.5f, TimeSpan.FromSeconds(3)),
            $"mouse at {host.World.Input.MousePosition}, not ({x}, {y})");
        host.RunFrames(2);
    }

    private static void Click(WindowHost host, string window, Vector2 screen)
    {
        MoveTo(host, window, screen);
        Assert.True(Xdotool.Run("mousedown 1"));
        // The press must be seen before the release is sent; otherwise both could arrive between
        // two frames and the held state would never show.
        Assert.True(host.RunUntil(() => host.World.Input.IsButtonHeld(MouseButton.Left), TimeSpan.FromSeconds(3)));
        Assert.True(Xdotool.Run("mouseup 1"));
        Assert.True(host.RunUntil(() => !host.World.Input.IsButtonHeld(MouseButton.Left), TimeSpan.FromSeconds(3)));
        host.RunFrames(2);
    }
}
