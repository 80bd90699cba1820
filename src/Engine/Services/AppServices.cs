using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;

namespace Engine;

/// <summary>What the program knows about itself and its machine, and the switches it can set.</summary>
public sealed class AppServices
{
    private readonly World _world;
    private int _targetFrameRate = -1;

    internal AppServices(World world) => _world = world;

    /// <summary>The running world's services.</summary>
    public static AppServices Current => World.Current.App;

    /// <summary>The pace of a host whose target frame rate is not set: a paced host never draws as fast as it can.</summary>
    public const int DefaultTargetFrameRate = 60;

    /// <summary>Frames per second the host aims for; -1 or 0 leaves it at <see cref="DefaultTargetFrameRate"/>.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value;
            TargetFrameRateChanged?.Invoke(value);
        }
    }

    public event Action<int>? TargetFrameRateChanged;

    /// <summary>Whether the frame goes on while the window has no focus.</summary>
    public bool RunInBackground { get; set; }

    public RunningPlatform Platform => _world.Settings.Platform;

    public string Version => _world.Settings.AppVersion;

    public string BuiltInDataFolder => _world.Settings.BuiltInDataFolder;

    public string PersistentDataFolder => _world.Settings.PersistentDataFolder;

    public SystemLanguage SystemLanguage => _world.Settings.Language ?? LanguageOf(CultureInfo.CurrentUICulture);

    public NetworkReach Reachability => _world.Settings.Reachability ?? DetectReachability(_world.Settings.ContentServerHost);

    public void Quit() => _world.RequestQuit();

    /// <summary>
    /// The language of a UI culture: Chinese in simplified script (zh-Hans, zh-CN, zh-SG, plain zh) or traditional
    /// script (zh-Hant, zh-TW, zh-HK, zh-MO), and English for every other culture. An explicit script wins over the region.
    /// </summary>
    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var parts = culture.Name.Split('-');
        if (!string.Equals(parts[0], "zh", StringComparison.OrdinalIgnoreCase))
        {
            return SystemLanguage.English;
        }

        foreach (var part in parts.AsSpan(1))
        {
            if (string.Equals(part, "Hans", StringComparison.OrdinalIgnoreCase))
            {
                return SystemLanguage.ChineseSimplified;
            }

            if (string.Equals(part, "Hant", StringComparison.OrdinalIgnoreCase))
            {
                return SystemLanguage.ChineseTraditional;
            }
        }

        var region = parts.Length > 1 ? parts[^1] : string.Empty;
        return region.ToUpperInvariant() is "TW" or "HK" or "MO" ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
    }

    /// <summary>
    /// A desktop is on a local network when any interface other than loopback is up; loopback counts
    /// too when the content server itself is on this machine.
    /// </summary>
    public static NetworkReach DetectReachability(string? contentServerHost)
    {
        if (IsLoopbackHost(contentServerHost))
        {
            return NetworkReach.LocalNetwork;
        }

        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                {
                    return NetworkReach.LocalNetwork;
                }
            }
        }
        catch (NetworkInformationException)
        {
            return NetworkReach.None;
        }

        return NetworkReach.None;
    }

    private static bool IsLoopbackHost(string? host)
    {
        if (string.IsNullOrEmpty(host))
        {
            return false;
        }

        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        return IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
    }
}
