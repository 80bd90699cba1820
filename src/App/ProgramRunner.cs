using Engine;

namespace App;

/// <summary>Sets up the settings and the log, picks the host, loads the first scene and runs the frames.</summary>
internal static class ProgramRunner
{
    public static int Run(ProgramOptions options)
    {
        if (options.Headless && options.Screenshot is not null)
        {
            Console.Error.WriteLine("--screenshot needs the window: a headless run draws nothing.");
            return ExitCodes.BadArguments;
        }

        using var fileLog = options.LogFile is null ? null : new FileLogSink(options.LogFile);
        if (fileLog is not null)
        {
            Log.AddSink(fileLog);
        }

        if (options.HttpHost is not null)
        {
            HttpHelper.HttpHost = options.HttpHost;
        }
        else if (!CommandLine.IsHttpBase(HttpHelper.HttpHost))
        {
            Console.Error.WriteLine($"{HttpHelper.HostEnvironmentVariable} must be an http or https address with no path, such as http://127.0.0.1:8080 (got '{HttpHelper.HttpHost}').");
            return ExitCodes.BadArguments;
        }

        var settings = new EngineSettings
        {
            BuiltInDataFolder = options.BuiltInFolder ?? Path.Combine(AppContext.BaseDirectory, "Resources"),
            PersistentDataFolder = options.DataFolder ?? EngineSettings.DefaultPersistentFolder(),
            ContentServerHost = HostOf(HttpHelper.HttpHost),
        };
        Directory.CreateDirectory(settings.PersistentDataFolder);

        using var host = HostFactory.Create(options, settings, out var refusal);
        if (host is null)
        {
            Console.Error.WriteLine(refusal);
            return ExitCodes.NoDisplay;
        }

        // The games' scenes start by name like the built-in ones.
        GameScenes.RegisterAll(host.World.Scenes);
        if (!LoadFirstScene(host.World, options.Scene))
        {
            return ExitCodes.Failed;
        }

        string? screenshotError = null;
        RunFrames(host, options, error => screenshotError = error);
        host.NotifyQuit();
        if (screenshotError is not null)
        {
            Console.Error.WriteLine(screenshotError);
            return ExitCodes.Failed;
        }

        return ExitCodes.Ok;
    }

    private static bool LoadFirstScene(World world, string scene)
    {
        if (!world.Scenes.Exists(scene))
        {
            if (scene == ProgramOptions.LaunchScene)
            {
                // The launch scene is part of the built-in data; without it the program can only show an empty frame.
                Log.Warning($"The built-in launch scene '{scene}' is not present; running an empty scene.");
                return true;
            }

            Console.Error.WriteLine($"There is no scene named '{scene}'.");
            return false;
        }

        try
        {
            world.Scenes.Load(scene);
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or IOException)
        {
            Console.Error.WriteLine($"The scene '{scene}' could not be loaded: {ex.Message}");
            return false;
        }
    }

    private static void RunFrames(EngineHost host, ProgramOptions options, Action<string> onScreenshotError)
    {
        var captureArmed = false;
        var deadline = options.Seconds is { } s ? DateTime.UtcNow.AddSeconds(s) : (DateTime?)null;
        while (!host.QuitRequested)
        {
            if (options.Frames is { } limit && host.FramesRun >= limit)
            {
                break;
            }

            if (deadline is { } d && DateTime.UtcNow >= d)
            {
                break;
            }

            var lastFrame = options.Frames is { } last ? host.FramesRun == last - 1 : deadline is { } end && DateTime.UtcNow.AddSeconds(0.1) >= end;
            if (options.Screenshot is not null && lastFrame && !captureArmed)
            {
                captureArmed = true;
                HostFactory.CaptureNextFrame(host, options.Screenshot, onScreenshotError);
            }

            host.RunFrame();
        }
    }

    private static string? HostOf(string httpHost) => Uri.TryCreate(httpHost, UriKind.Absolute, out var uri) ? uri.Host : null;
}
