namespace App;

/// <summary>What the command line asked for.</summary>
internal sealed record ProgramOptions
{
    public const string LaunchScene = "Launch";

    public string Scene { get; init; } = LaunchScene;

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public double? Seconds { get; init; }

    public string? Screenshot { get; init; }

    public string? HttpHost { get; init; }

    public string? DataFolder { get; init; }

    /// <summary>Where <see cref="DataFolder"/> came from, for messages: the option or the environment variable.</summary>
    public string DataSource { get; init; } = "--data";

    public string? BuiltInFolder { get; init; }

    /// <summary>Where <see cref="BuiltInFolder"/> came from, for messages.</summary>
    public string BuiltInSource { get; init; } = "--builtin";

    public string? LogFile { get; init; }
}
