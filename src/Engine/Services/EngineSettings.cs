namespace Engine;

/// <summary>Settings a host gives the world when it starts. Every folder has a desktop default and can be overridden.</summary>
public sealed class EngineSettings
{
    private string? _persistentDataFolder;

    /// <summary>Read-only data shipped beside the program (built-in resources, settings files).</summary>
    public string BuiltInDataFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>
    /// Writable data kept between runs (cache, stored settings, level files). The default is worked out when first
    /// read and nothing is created for it here: a host given its own folder touches no other place, and the folder
    /// itself is made by whoever writes into it first.
    /// </summary>
    public string PersistentDataFolder
    {
        get => _persistentDataFolder ??= DefaultPersistentFolder();
        init => _persistentDataFolder = value;
    }

    /// <summary>The application's version text.</summary>
    public string AppVersion { get; init; } = "1.0.0";

    /// <summary>The platform the program reports it runs on (overridable so that every platform rule can be tried).</summary>
    public RunningPlatform Platform { get; init; } = RunningPlatform.Desktop;

    /// <summary>Host name of the content server: a loopback host counts as reachable with no other network.</summary>
    public string? ContentServerHost { get; set; }

    /// <summary>Overrides the detected internet reachability (null: detected from the network interfaces).</summary>
    public NetworkReach? Reachability { get; init; }

    /// <summary>Overrides the detected system language (null: from the OS locale).</summary>
    public SystemLanguage? Language { get; init; }

    /// <summary>Seed of the world's random range (null: a fresh seed per run).</summary>
    public int? RandomSeed { get; init; }

    public int MaxFixedStepsPerFrame { get; init; } = 8;

    /// <summary>"GameShell" in the user's data folder (on Linux $XDG_DATA_HOME or ~/.local/share); only a path, nothing is created.</summary>
    public static string DefaultPersistentFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath(), "user-data");
        }

        return Path.Combine(root, "GameShell");
    }
}
