/*
 * Finds a package's version either locally or from the server roots. OnStart answers at once
 * outside host mode; otherwise it builds a RootedRequest, which OnUpdate polls until it has a
 * result or has run out of roots. FetchAsync handles one root, and text it rejects counts as that
 * root's failure, so the next root is tried.
 */
using System.Globalization;
using System.Text;

namespace Assets;

/// <summary>
/// Requests the package's current version: "&lt;root&gt;/&lt;package&gt;.version", with "?t=&lt;ticks&gt;" appended when
/// asked so that no cache in between answers. The version must be a safe name. Outside host mode the answer is
/// the version of the active manifest.
/// </summary>
public sealed class RemoteVersionOperation : AssetOperation
{
    private readonly AssetPackage _package;
    private readonly bool _appendTimeTicks;
    /// <summary>
    /// Seconds allowed per root, not in total: 10 with two roots can take about 20. Zero or less
    /// sets no limit.
    /// </summary>
    private readonly int _timeout;
    private RootedRequest<string>? _request;

    internal RemoteVersionOperation(AssetPackage package, bool appendTimeStamp, int timeout)
    {
        _package = package;
        _appendTimeTicks = appendTimeStamp;
        _timeout = timeout;
    }

    /// <summary>The server's version text; empty unless the request succeeded.</summary>
    public string Version { get; private set; } = string.Empty;

    protected override void OnStart()
    {
        if (_package.InitStatus != OperationStatus.Succeed)
        {
            Fail($"The package {_package.Name} is not initialised.");
            return;
        }

        if (_package.PlayMode != Assets.PlayMode.HostPlayMode)
        {
            if (_package.ActiveVersion is { } local)
            {
                Version = local;
                Succeed();
            }
            else
            {
                Fail($"The package {_package.Name} has no manifest.");
            }

            return;
        }

        var file = PackageFiles.VersionFile(_package.Name);
        // Computed once, so each root is asked with the same query.
        var query = _appendTimeTicks ? "?t=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture) : string.Empty;
        _request = new RootedRequest<string>(_package.ServerRoots, (root, token) => FetchAsync(root + "/" + file + query, token), _timeout);
        // Polling now starts the first attempt without waiting for the next update.
        OnUpdate();
    }

    protected override void OnUpdate()
    {
        if (_request is null || !_request.Poll())
        {
            return;
        }

        // Poll has returned true, so a null Result means every root failed; Error joins their
        // messages.
        if (_request.Result is { } version)
        {
            Version = version;
            Succeed();
        }
        else
        {
            Fail($"Requesting the version of {_package.Name} failed: {_request.Error}");
        }

        _request.Stop();
    }

    /// <summary>
    /// The request is still null if OnStart ended without needing a server.
    /// </summary>
    protected override void OnAbort() => _request?.Stop();

    private static async Task<string> FetchAsync(string url, CancellationToken token)
    {
        var bytes = await SmallFile.GetAsync(url, PackageFiles.MaxVersionBytes, token).ConfigureAwait(false);
        // Trimmed before the check, so a version file ending in a line break is accepted.
        var text = Encoding.UTF8.GetString(bytes).Trim();
        if (!SafeName.IsValid(text))
        {
            throw new InvalidDataException($"{url}: '{SafeName.Printable(text)}' is not a valid package version.");
        }

        return text;
    }
}
