namespace Framework.Loading;

/// <summary>The answer to a metadata supplement; its name is what the launch flow logs.</summary>
public enum SupplementResult
{
    /// <summary>The image was accepted.</summary>
    OK,

    /// <summary>The bytes are not the image of a code module.</summary>
    NotModuleImage,

    /// <summary>The image is of a module that the shell was not built with.</summary>
    NotInShell,

    /// <summary>Metadata for that module was supplemented before.</summary>
    AlreadySupplemented,
}
