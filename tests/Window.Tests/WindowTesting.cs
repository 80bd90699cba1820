using Engine;
using Engine.Window;
using TestSupport;
using Xunit;

namespace Window.Tests;

/// <summary>Opens windows for tests and makes the images they draw.</summary>
internal static class WindowTesting
{
    public const int Width = 640;
    public const int Height = 360;

    /// <summary>Marks the test skipped, with the reason, where no window can be opened.</summary>
    public static void RequireDisplay()
    {
        Skip.IfNot(DisplayCheck.TryUse(out var reason), $"No display: {reason}");
    }

    /// <summary>The shell's built-in font, under the built-in data folder.</summary>
    public const string FontPath = "Fonts/wqy-microhei.ttf";

    /// <summary>
    /// A window whose persistent data lies in the test's own temporary folder (deleted with it); the built-in data is
    /// the output's Resources unless given.
    /// </summary>
    public static WindowHost Open(string title, TempFolder folder, string? builtInDataFolder = null)
    {
        var settings = new EngineSettings
        {
            BuiltInDataFolder = builtInDataFolder ?? Path.Combine(AppContext.BaseDirectory, "Resources"),
            PersistentDataFolder = folder.Sub("data"),
        };
        return new WindowHost(new WindowOptions { Title = title, Width = Width, Height = Height, FontPath = FontPath }, settings);
    }

    /// <summary>Environment variable naming a folder where tests keep a copy of the screenshots they check, for a person to look at.</summary>
    public const string KeepScreenshotsVariable = "GAME_TEST_SCREENSHOTS";

    /// <summary>Copies a screenshot into the folder of <see cref="KeepScreenshotsVariable"/>, when it is set.</summary>
    public static void KeepScreenshot(string path)
    {
        if (Environment.GetEnvironmentVariable(KeepScreenshotsVariable) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(path, Path.Combine(folder, Path.GetFileName(path)), overwrite: true);
        }
    }

    /// <summary>The built-in white shapes (64 pixels square, one world unit each): block, circle, and triangle with its apex up.</summary>
    public static (Sprite Block, Sprite Circle, Sprite Triangle) BuiltInShapes()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Resources", "Sprites");
        Sprite Load(string name)
        {
            var path = Path.Combine(folder, name + ".png");
            var image = Png.Load(path);
            return new Sprite(name, path, image.Width, image.Height, image.Width);
        }

        return (Load("Block"), Load("Circle"), Load("Triangle"));
    }
}
