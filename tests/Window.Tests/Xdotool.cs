using System.Diagnostics;
using Xunit;

namespace Window.Tests;

/// <summary>Presses keys and buttons and moves windows on the X server, as a user would.</summary>
internal static class Xdotool
{
    /// <summary>Marks the test skipped, with the reason, where xdotool is not installed.</summary>
    public static void Require() =>
        Skip.IfNot(Run("version"), "xdotool is not installed: input cannot be injected into the display");

    public static string FindWindow(string title)
    {
        Assert.True(Run($"search --name \"^{title}$\"", out var output), $"no window is named '{title}'");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
    }

    public static bool Run(string arguments) => Run(arguments, out _);

    private static bool Run(string arguments, out string output)
    {
        output = string.Empty;
        try
        {
            var start = new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var process = Process.Start(start);
            if (process is null)
            {
                return false;
            }

            output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
