using Engine;
using Engine.Documents;

namespace App;

/// <summary>
/// Checks the options, sets up the log and the settings, takes the data folder, picks the host, loads the first
/// scene and runs the frames. Every refusal is one line on the error stream with its exit code; nothing is
/// created before the options have been checked, and the data folder is only made once the host can run.
/// </summary>
internal static class ProgramRunner
{
    public static int Run(ProgramOptions options)
    {
        if (Refusal(options, out var httpHost) is { } bad)
        {
            Console.Error.WriteLine(bad);
            return ExitCodes.BadArguments;
        }

        FileLogSink? fileLog;
        try
        {
            fileLog = options.LogFile is null ? null : new FileLogSink(options.LogFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--log: the file '{options.LogFile}' cannot be written ({PathChecks.Reason(ex)}).");
            return ExitCodes.BadArguments;
        }

        using (fileLog)
        {
            if (fileLog is not null)
            {
                Log.AddSink(fileLog);
            }

            void Refuse(string line)
            {
                Console.Error.WriteLine(line);
                fileLog?.Write(new LogEntry(LogLevel.Error, line));
            }

            // The program's last word on an error nothing else caught: one line, the details in the log file.
            try
            {
                return RunChecked(options, httpHost, Refuse);
            }
            catch (Exception ex)
            {
                fileLog?.Write(new LogEntry(LogLevel.Error, ex.ToString()));
                Refuse($"The program stopped on an unexpected error: {ex.GetType().Name}: {ex.Message}");
                return ExitCodes.Failed;
            }
        }
    }

    /// <summary>The first problem with the options, in one line; checks only, nothing is created.</summary>
    private static string? Refusal(ProgramOptions options, out string httpHost)
    {
        httpHost = string.Empty;
        if (options.Headless && options.Screenshot is not null)
        {
            return "--screenshot needs the window: a headless run draws nothing.";
        }

        if (options.HttpHost is not null)
        {
            httpHost = options.HttpHost;
        }
        else if (CommandLine.NormalHttpBase(HttpHelper.HttpHost) is { } fromEnvironment)
        {
            httpHost = fromEnvironment;
        }
        else
        {
            return CommandLine.BadHttpBase(CommandLine.HttpHostVariable, HttpHelper.HttpHost);
        }

        if (options.BuiltInFolder is { } builtIn && PathChecks.ExistingFolder(options.BuiltInSource, builtIn) is { } badBuiltIn)
        {
            return badBuiltIn;
        }

        if (options.DataFolder is { } data)
        {
            if (PathChecks.WritableFolder(options.DataSource, data) is { } badData)
            {
                return badData;
            }
        }
        else if (PathChecks.WritableFolder("the default data folder", EngineSettings.DefaultPersistentFolder()) is { } badDefault)
        {
            return $"{badDefault} Give one with --data.";
        }

        if (options.LogFile is { } log && PathChecks.WritableFile("--log", log) is { } badLog)
        {
            return badLog;
        }

        if (options.Screenshot is { } shot && PathChecks.WritableFile("--screenshot", shot, ".png") is { } badShot)
        {
            return badShot;
        }

        return null;
    }

    private static int RunChecked(ProgramOptions options, string httpHost, Action<string> refuse)
    {
        HttpHelper.HttpHost = httpHost;
        var settings = new EngineSettings
        {
            BuiltInDataFolder = Path.GetFullPath(options.BuiltInFolder ?? Path.Combine(AppContext.BaseDirectory, "Resources")),
            PersistentDataFolder = Path.GetFullPath(options.DataFolder ?? EngineSettings.DefaultPersistentFolder()),
            ContentServerHost = HostOf(httpHost),
        };

        if (!options.Headless && !HostFactory.CanOpenWindow(out var noDisplay))
        {
            refuse(noDisplay);
            return ExitCodes.NoDisplay;
        }

        // Taken before any scene runs: everything that writes into the folder runs after this.
        using var folderLock = DataFolderLock.TryTake(settings.PersistentDataFolder, out var lockRefusal, out var heldElsewhere);
        if (folderLock is null)
        {
            refuse(lockRefusal);
            return heldElsewhere ? ExitCodes.DataFolderInUse : ExitCodes.BadArguments;
        }

        Log.Info($"Data folder: {settings.PersistentDataFolder}");

        using var host = HostFactory.Create(options, settings, out var refusal);
        if (host is null)
        {
            refuse(refusal);
            return ExitCodes.NoDisplay;
        }

        // The games' scenes start by name like the built-in ones.
        GameScenes.RegisterAll(host.World.Scenes);
        if (LoadFirstScene(host.World, options.Scene) is { } sceneError)
        {
            refuse(sceneError);
            return ExitCodes.Failed;
        }

        string? screenshotError = null;
        RunFrames(host, options, error => screenshotError = error);
        host.NotifyQuit();
        if (screenshotError is not null)
        {
            refuse(screenshotError);
            return ExitCodes.Failed;
        }

        return ExitCodes.Ok;
    }

    /// <summary>Null when the scene runs (or the launch scene is absent and an empty one runs), else the line that says why not.</summary>
    private static string? LoadFirstScene(World world, string scene)
    {
        if (!world.Scenes.Exists(scene))
        {
            if (scene == ProgramOptions.LaunchScene)
            {
                // The launch scene is part of the built-in data; without it the program can only show an empty frame.
                Log.Warning($"The built-in launch scene '{scene}' is not present; running an empty scene.");
                return null;
            }

            return $"There is no scene named '{scene}'.";
        }

        try
        {
            world.Scenes.Load(scene);
            return null;
        }
        catch (Exception ex) when (ex is DocumentException or InvalidOperationException or FormatException or IOException)
        {
            return $"The scene '{scene}' could not be loaded: {ex.Message}";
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
