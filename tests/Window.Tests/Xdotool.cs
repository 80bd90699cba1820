using Xunit;

namespace Window.Tests;

/// <summary>The shared xdotool driver, with the skip and the assertion these tests want.</summary>
internal static class Xdotool
{
    /// <summary>Marks the test skipped, with the reason, where xdotool is not installed.</summary>
    public static void Require() =>
        Skip.IfNot(TestSupport.Xdotool.IsInstalled, "xdotool is not installed: input cannot be injected into the display");

    public static string FindWindow(string title)
    {
        var window = TestSupport.Xdotool.FindWindow(title);
        Assert.True(window is not null, $"no window is named '{title}'");
        return window;
    }

    public static bool Run(string arguments) => TestSupport.Xdotool.Run(arguments);
}
