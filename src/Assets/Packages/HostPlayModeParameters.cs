namespace Assets;

/// <summary>Host play: the package's files below a server root, tried on the fallback root when the default fails.</summary>
public sealed class HostPlayModeParameters : InitializeParameters
{
    public override PlayMode PlayMode => PlayMode.HostPlayMode;

    public IDecryptionServices? DecryptionServices { get; set; }

    /// <summary>Tells which bundles ship in the built-in data; those are read from there and never downloaded.</summary>
    public IBuiltInFileQuery? BuildinQueryServices { get; set; }

    /// <summary>The package's server folder, e.g. "http://host/CDN/PC/DefaultPackage/VelderTest/1.0.0" (no trailing '/').</summary>
    public string? DefaultHostServer { get; set; }

    public string? FallbackHostServer { get; set; }
}
