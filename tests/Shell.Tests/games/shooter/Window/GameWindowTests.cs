/*
 * Drives the shooter from outside: xdotool sends key events, the host runs frames until the engine
 * has seen them, and the checks read the world's objects and finally the pixels of a screenshot.
 * The test is one playthrough in which each stage starts from where the last left the player, so
 * its steps can't be reordered. Waits with a real condition end early, while a condition that
 * stays false just lets the game run for the given time.
 */
using Engine;
using Engine.Window;
using TestSupport;
using Xunit;

namespace Vantorin.Tests;

/// <summary>The "Game" scene in a real window, played with keys pressed on the X server.</summary>
public sealed class GameWindowTests : IDisposable
{
    private const string Title = "shooter window test";

    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder. The host is disposed
    /// when the test method returns, before Dispose deletes the folder.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("shooter-window-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>Where the screenshots of these tests are kept, beside the test binaries.</summary>
    public static string ScreenshotFolder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// The engine takes in the key while frames run, so this waits up to three seconds for it to
    /// count as held. The X name and the engine's key must mean the same key, or the wait runs out.
    /// </summary>
    private static void Press(WindowHost host, string keySym, Key key)
    {
        Assert.True(Xdotool.Run($"keydown {keySym}"));
        Assert.True(host.RunUntil(() => host.World.Input.IsKeyHeld(key), TimeSpan.FromSeconds(3)), $"{key} held");
    }

    private static void Release(WindowHost host, string keySym, Key key)
    {
        Assert.True(Xdotool.Run($"keyup {keySym}"));
        Assert.True(host.RunUntil(() => !host.World.Input.IsKeyHeld(key), TimeSpan.FromSeconds(3)), $"{key} released");
    }

    /// <summary>Holds a key about as long as a quick press lasts.</summary>
    private static void Hold(WindowHost host, string keySym, Key key, TimeSpan time)
    {
        Press(host, keySym, key);
        // The condition never holds, so the full time passes and the false result is ignored. The
        // waits in Press and Release come on top of it.
        host.RunUntil(() => false, time);
        Release(host, keySym, key);
    }

    [SkippableFact]
    public void The_game_is_played_in_a_window_running_jumping_and_shooting_by_keys()
    {
        Skip.IfNot(DisplayCheck.TryUse(out var reason), $"No display: {reason}");
        Skip.IfNot(Xdotool.IsInstalled, "xdotool is not installed: input cannot be injected into the display");
        using var host = new WindowHost(
            new WindowOptions { Title = Title, Width = 1280, Height = 720, FontPath = "Fonts/wqy-microhei.ttf" },
            new EngineSettings { PersistentDataFolder = _data, RandomSeed = 3 });
        host.World.App.TargetFrameRate = 60;
        host.World.Scenes.Load("Game");
        var player = SceneObject.FindByTag(Tags.Player)!;
        var ground = player.Transform.Find("GroundCheck")!.Owner.GetComponent<Trigger2DCheck>()!;
        // The player must be standing before its height is read as the floor level, since both
        // jump checks measure from that.
        Assert.True(host.RunUntil(() => ground.Triggered, TimeSpan.FromSeconds(5)), "the player lands");
        var window = Xdotool.FindWindow(Title);
        Assert.NotNull(window);

        // Keyboard events go to the window under the pointer on a server with no window manager.
        Assert.True(Xdotool.Run($"mousemove --window {window} 640 360"));
        host.RunUntil(() => false, TimeSpan.FromMilliseconds(200));

        // Run right up to the first step, then jump onto it while still running, landing on the rifle there.
        var (startX, floorY) = (player.Transform.Position.X, player.Transform.Position.Y);
        Press(host, "d", Key.D);
        host.RunUntil(() => false, TimeSpan.FromMilliseconds(500));
        Assert.True(player.Transform.Position.X > startX + 0.8f, $"ran from {startX} to {player.Transform.Position.X}");
        Assert.True(player.Transform.LocalScale.X > 0f);

        var peak = floorY;
        Hold(host, "k", Key.K, TimeSpan.FromMilliseconds(50));
        host.RunUntil(
            () =>
            {
                // The top of the jump falls somewhere between two checks, so the height is sampled
                // inside the wait. Returning false keeps the sampling going for the whole 600 ms,
                // with D still held.
                peak = MathF.Max(peak, player.Transform.Position.Y);
                return false;
            },
            TimeSpan.FromMilliseconds(600));
        Release(host, "d", Key.D);
        Assert.True(peak > floorY + 1f, $"jumped from {floorY} to {peak}");

        Assert.True(host.RunUntil(() => ground.Triggered, TimeSpan.FromSeconds(3)), "the player lands again");
        // Being grounded again is not enough: the height tells the step from the floor the player
        // left.
        Assert.True(player.Transform.Position.Y > floorY + 0.9f, $"the player stands on the step, at {player.Transform.Position}");
        // Turn round and shoot back over the step, where the way to the wall is clear.
        Hold(host, "a", Key.A, TimeSpan.FromMilliseconds(50));
        host.RunUntil(() => false, TimeSpan.FromMilliseconds(300));
        Assert.True(player.Transform.LocalScale.X < 0f, "the player faces left");
        var gun = Vantorin.Instance.GetSystem<IGunSystem>().CurrentGun;
        Assert.Equal("步枪", gun.Name.Value);
        // Read before the shot, because the check below expects the hold to use exactly one
        // bullet.
        var magazine = gun.BulletCountInGun.Value;
        Hold(host, "j", Key.J, TimeSpan.FromMilliseconds(50));
        var bullet = host.World.Scenes.ActiveScene.Roots.FirstOrDefault(o => o.Name == "Bullet" && !o.IsDestroyed);
        Assert.NotNull(bullet);
        Assert.Equal(magazine - 1, gun.BulletCountInGun.Value);
        var bulletX = bullet.Transform.Position.X;
        host.RunUntil(() => false, TimeSpan.FromMilliseconds(100));
        // The sign of the scale shows which way the bullet faces, and the position shows that it
        // moves: over 0.5 units in about 100 ms.
        Assert.True(
            bullet.Transform.LocalScale.X < 0f && bullet.Transform.Position.X < bulletX - 0.5f,
            $"the bullet flies to the left: from {bulletX} to {bullet.Transform.Position}, scale {bullet.Transform.LocalScale}, player at {player.Transform.Position} scale {player.Transform.LocalScale}");

        var shot = Path.Combine(ScreenshotFolder, "shooter-game.png");
        host.SaveScreenshot(shot);
        var (width, height, rgba) = PngImage.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (width, height));
        // The limits are low bounds on area: 20,000 of the 921,600 pixels is about 2%, so small
        // changes of layout still pass.
        Assert.True(CountNear(rgba, (107, 158, 87)) > 20000, "the ground is drawn");
        Assert.True(CountNear(rgba, (64, 153, 255)) > 1000, "the player is drawn");
        Assert.True(CountNear(rgba, (230, 64, 51)) > 1000, "an enemy is drawn");
        Assert.True(CountNear(rgba, (255, 255, 255)) > 3000, "the HUD's labels are drawn");
    }

    /// <summary>
    /// Steps through four bytes per pixel and compares red, green and blue, leaving alpha out. Each
    /// channel must be within the tolerance by itself: at 20, a red of 107 matches 87 to 127.
    /// </summary>
    private static int CountNear(byte[] rgba, (int R, int G, int B) colour, int tolerance = 20)
    {
        var count = 0;
        for (var i = 0; i < rgba.Length; i += 4)
        {
            if (Math.Abs(rgba[i] - colour.R) <= tolerance && Math.Abs(rgba[i + 1] - colour.G) <= tolerance && Math.Abs(rgba[i + 2] - colour.B) <= tolerance)
            {
                count++;
            }
        }

        return count;
    }
}
