using System.Diagnostics;

namespace TestSupport;

/// <summary>Presses keys and buttons and moves windows on the X server, as a user would.</summary>
public static class Xdotool
{
    public static bool IsInstalled => Run("version");

    /// <summary>The id of the first window with exactly that title, or null.</summary>
    public static string? FindWindow(string title) =>
        Run($"search --name \"^{title}$\"", out var output)
            ? output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()
            : null;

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
