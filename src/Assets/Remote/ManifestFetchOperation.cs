using System.Security.Cryptography;

namespace Assets;

/// <summary>
/// Brings in the manifest of a version and makes it the package's active manifest. Host mode: a verified copy
/// stored earlier is used as it is; otherwise "&lt;package&gt;_&lt;version&gt;.sha256" and ".json" are fetched below the
/// server roots, the manifest is checked against its digest and validated whole (every bundle name included)
/// before anything is written, then stored. Optionally saves the version as well.
/// </summary>
public sealed class ManifestFetchOperation : AssetOperation
{
    private readonly AssetPackage _package;
    private readonly string _packageVersion;
    private readonly bool _saveVersion;
    private readonly int _timeout;
    private RootedRequest<PackageManifest>? _request;
    private PackageManifest? _manifest;

    internal ManifestFetchOperation(AssetPackage package, string packageVersion, bool saveVersion, int timeout)
    {
        _package = package;
        _packageVersion = packageVersion;
        _saveVersion = saveVersion;
        _timeout = timeout;
    }

    /// <summary>Saves the version of the updated manifest as the package's version (host mode); false when there is nothing to save.</summary>
    public bool SaveVersion()
    {
        if (Status != OperationStatus.Succeed || _manifest is null || _package.Cache is not { } cache)
        {
            return false;
        }

        try
        {
            cache.SaveVersion(_manifest.PackageVersion);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            AssetLog.Warning($"Saving the version of {_package.Name} failed: {ex.Message}");
            return false;
        }
    }

    protected override void OnStart()
    {
        if (_package.InitStatus != OperationStatus.Succeed)
        {
            Fail($"The package {_package.Name} is not initialised.");
            return;
        }

        if (!SafeName.IsValid(_packageVersion))
        {
            Fail($"'{SafeName.Printable(_packageVersion)}' is not a valid package version.");
            return;
        }

        if (_package.ActiveManifest is { } active && active.PackageVersion == _packageVersion)
        {
            Complete(active);
            return;
        }

        if (_package.PlayMode != Assets.PlayMode.HostPlayMode || _package.Cache is not { } cache)
        {
            Fail($"Only the version {_package.ActiveVersion ?? "(none)"} of {_package.Name} is available in {_package.PlayMode}.");
            return;
        }

        var name = _package.Name;
        var version = _packageVersion;
        _request = new RootedRequest<PackageManifest>(_package.ServerRoots, (root, token) => FetchAsync(cache, name, version, root, token), _timeout);
        OnUpdate();
    }

    protected override void OnUpdate()
    {
        if (_request is null || !_request.Poll())
        {
            return;
        }

        _request.Stop();
        if (_request.Result is { } manifest)
        {
            Complete(manifest);
        }
        else
        {
            Fail($"Updating the manifest of {_package.Name} {_packageVersion} failed: {_request.Error}");
        }
    }

    protected override void OnAbort() => _request?.Stop();

    private void Complete(PackageManifest manifest)
    {
        _manifest = manifest;
        _package.ActiveManifest = manifest;
        Succeed();
        if (_saveVersion)
        {
            SaveVersion();
        }
    }

    private static async Task<PackageManifest> FetchAsync(PackageCache cache, string packageName, string version, string root, CancellationToken token)
    {
        try
        {
            if (cache.LoadManifest(version) is { } stored)
            {
                return stored;
            }
        }
        catch (InvalidDataException)
        {
            // A damaged stored copy is replaced by the server's.
        }

        var digestUrl = root + "/" + PackageFiles.ManifestDigestFile(packageName, version);
        var manifestUrl = root + "/" + PackageFiles.ManifestFile(packageName, version);
        var digestFile = await SmallFile.GetAsync(digestUrl, PackageFiles.MaxDigestFileBytes, token).ConfigureAwait(false);
        var manifestBytes = await SmallFile.GetAsync(manifestUrl, ManifestSerializer.MaxBytes, token).ConfigureAwait(false);
        PackageManifest manifest;
        try
        {
            manifest = ManifestFiles.Verify(manifestBytes, digestFile, packageName, version);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"{manifestUrl}: {ex.Message}", ex);
        }

        cache.SaveManifest(version, manifestBytes, Convert.ToHexStringLower(SHA256.HashData(manifestBytes)));
        return manifest;
    }
}
