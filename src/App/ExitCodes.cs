namespace App;

/// <summary>The program's exit codes; the help text and the README list the same.</summary>
internal static class ExitCodes
{
    /// <summary>The run ended after a quit, the frame limit or the time limit.</summary>
    public const int Ok = 0;

    /// <summary>The run could not go on: the first scene is missing or cannot be loaded, the screenshot was not written, or an error stopped the frames.</summary>
    public const int Failed = 1;

    /// <summary>An option or an environment setting is wrong; nothing was run.</summary>
    public const int BadArguments = 2;

    /// <summary>The window was asked for and no display can be used.</summary>
    public const int NoDisplay = 3;

    /// <summary>Another running instance holds the persistent data folder.</summary>
    public const int DataFolderInUse = 4;

    /// <summary>The lines of the help text, one per code.</summary>
    public static readonly (int Code, string Meaning)[] All =
    [
        (Ok, "the run ended after a quit or its frame or time limit"),
        (Failed, "the run failed: the first scene is missing or cannot be loaded, the screenshot was not written, or an error stopped it"),
        (BadArguments, "bad arguments: an option, its value or an environment setting is wrong"),
        (NoDisplay, "no display can be used for the window (run with --headless)"),
        (DataFolderInUse, "another running instance uses the same data folder"),
    ];
}
