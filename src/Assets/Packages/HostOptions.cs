namespace Assets;

/// <summary>Host play: the package's files below a server root, tried on the fallback root when the default fails.</summary>
public sealed class HostOptions : PlayModeOptions
{
    public override PlayMode PlayMode => PlayMode.HostPlayMode;

    public IBundleDecryption? Decryption { get; set; }

    /// <summary>Tells which bundles ship in the built-in data; those are read from there and never downloaded.</summary>
    public IBuiltInFileQuery? BuiltInFiles { get; set; }

    /// <summary>The package's server folder, e.g. "http://host/CDN/PC/DefaultPackage/VelderTest/1.0.0" (no trailing '/').</summary>
    public string? PrimaryServerRoot { get; set; }

    public string? FallbackServerRoot { get; set; }
}
