namespace Assets;

/// <summary>Where a package's files come from.</summary>
public enum PlayMode
{
    /// <summary>The builder's editor-simulation output, read in place.</summary>
    EditorSimulateMode = 0,

    /// <summary>The package shipped in the built-in data ("BuildinFiles"), with no server.</summary>
    OfflinePlayMode = 1,

    /// <summary>The content server, with a verified cache in the persistent data folder.</summary>
    HostPlayMode = 2,
}
