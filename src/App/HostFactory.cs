using Engine;

namespace App;

/// <summary>Makes the host the options ask for: the window by default, the headless host on request.</summary>
internal static class HostFactory
{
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

        refusal = "No usable display: the window host is not available in this build yet; run with --headless.";
        return null;
    }

    public static void PrepareScreenshotFrame(EngineHost host)
    {
    }

    public static bool TryScreenshot(EngineHost host, string path, out string error)
    {
        error = "Screenshots need the window host.";
        return false;
    }
}
