using Engine;
using Engine.Window;

namespace App;

/// <summary>Makes the host the options ask for: the window by default, the headless host on request.</summary>
internal static class HostFactory
{
    /// <summary>The shell's built-in font (it draws the Chinese texts), under the built-in data folder.</summary>
    private const string FontPath = "Fonts/wqy-microhei.ttf";

    public static EngineHost? Create(ProgramOptions options, EngineSettings settings, out string refusal)
    {
        refusal = string.Empty;
        if (options.Headless)
        {
            var host = new HeadlessHost(settings);
            // Scaled-time waits (request time-outs) must match the wall clock, so the headless run is paced.
            host.Clock = new PacedClock(() => host.World.App.TargetFrameRate);
            return host;
        }

        // The graphics library ends the process on a missing display, so ask before it is touched.
        if (!CanOpenWindow(out refusal))
        {
            return null;
        }

        try
        {
            return new WindowHost(new WindowOptions { Title = "Game", FontPath = FontPath }, settings);
        }
        catch (InvalidOperationException ex)
        {
            // The display went away between the check and the window (the window checks again itself).
            refusal = $"No usable display ({ex.Message}); run with --headless to run without a window.";
            return null;
        }
    }

    /// <summary>Whether a window can be opened here; the one line that says why not otherwise.</summary>
    public static bool CanOpenWindow(out string refusal)
    {
        refusal = string.Empty;
        if (DisplayCheck.TryUse(out var reason))
        {
            return true;
        }

        refusal = $"No usable display ({reason}); run with --headless to run without a window.";
        return false;
    }

    /// <summary>Arranges for the coming frame to be written to <paramref name="path"/> once everything is drawn.</summary>
    public static void CaptureNextFrame(EngineHost host, string path, Action<string> onError)
    {
        if (host is not WindowHost window)
        {
            onError("Screenshots need the window host.");
            return;
        }

        void Capture()
        {
            host.World.RemoveDrawPass(Capture);
            try
            {
                window.SaveScreenshot(path);
                Log.Info($"Screenshot written: {Path.GetFullPath(path)}");
            }
            catch (Exception ex) when (ex is IOException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
            {
                onError($"The screenshot could not be written: {ex.Message}");
            }
        }

        host.World.AddDrawPass(int.MaxValue, Capture);
    }
}
