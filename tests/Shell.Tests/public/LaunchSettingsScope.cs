namespace Shell.Tests.Public;

/// <summary>Puts the process-wide launch settings and server address back as they were, so tests cannot leak them.</summary>
internal sealed class LaunchSettingsScope : IDisposable
{
    private readonly string _version = PublicData.Version;
    private readonly string _packageName = PublicData.PackageName;
    private readonly string _channel = PublicData.Channel;
    private readonly string _httpHost = HttpHelper.HttpHost;

    public void Dispose()
    {
        PublicData.Version = _version;
        PublicData.PackageName = _packageName;
        PublicData.Channel = _channel;
        HttpHelper.HttpHost = _httpHost;
    }
}
