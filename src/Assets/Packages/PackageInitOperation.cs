/*
 * Runs a package's initialisation as a polled operation. OnStart picks a branch by the concrete
 * options type, refuses bad settings at once and hands the file work to a BackgroundWork. OnUpdate
 * waits for that work, then copies its Prepared result into the package. The background methods
 * work on files and the cache and either return a Prepared or throw; the package's settings,
 * manifest and status are written from OnStart, OnUpdate, OnAbort and FailInit.
 */
namespace Assets;

/// <summary>
/// Initialises a package for its play mode. Simulation: reads the simulation manifest. Offline: reads the built-in
/// version, manifest and digest. Host: checks the server roots, prepares the cache and, when a version was saved
/// earlier and its verified manifest is still stored, activates that manifest (a fresh cache has none until the
/// first manifest update). The package's <see cref="AssetPackage.InitStatus"/> follows the outcome.
/// </summary>
public sealed class PackageInitOperation : AssetOperation
{
    private readonly AssetPackage _package;
    private readonly PlayModeOptions _parameters;
    /// <summary>
    /// Null until OnStart has accepted the settings; OnUpdate does nothing while it is null.
    /// </summary>
    private BackgroundWork<Prepared>? _work;

    internal PackageInitOperation(AssetPackage package, PlayModeOptions parameters)
    {
        _package = package;
        _parameters = parameters;
    }

    protected override void OnStart()
    {
        var world = AssetSystem.World;
        var builtInFolder = _package.BuiltInPackageFolder();
        switch (_parameters)
        {
            case SimulationOptions simulate:
                {
                    var path = simulate.ManifestPath;
                    if (string.IsNullOrWhiteSpace(path))
                    {
                        FailInit("Editor simulation needs the simulation manifest's path.");
                        return;
                    }

                    // The reader ignores the delegate's token and the outer one is None, so work
                    // once started runs to its end even if the operation is aborted.
                    _work = new BackgroundWork<Prepared>(_ => Task.FromResult(ReadSimulation(path)), CancellationToken.None);
                    break;
                }

            case OfflineOptions:
                _work = new BackgroundWork<Prepared>(_ => Task.FromResult(ReadBuiltIn(builtInFolder)), CancellationToken.None);
                break;
            case HostOptions host:
                {
                    var roots = new List<string>();
                    // The fallback is as mandatory as the default: a blank one fails the
                    // initialisation. A single server is set up by giving its address twice, since
                    // duplicates are dropped below.
                    foreach (var (root, what) in new[] { (host.PrimaryServerRoot, "default"), (host.FallbackServerRoot, "fallback") })
                    {
                        if (string.IsNullOrWhiteSpace(root) || !Uri.TryCreate(root, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        {
                            FailInit($"The {what} server root '{SafeName.Printable(root)}' is not an http or https address.");
                            return;
                        }

                        var trimmed = root.EndsWith('/') ? root[..^1] : root;
                        if (!roots.Contains(trimmed, StringComparer.Ordinal))
                        {
                            roots.Add(trimmed);
                        }
                    }

                    var cache = new PackageCache(world.Settings.PersistentDataFolder, _package.Name);
                    // Host mode is configured before its work ends because everything needed is
                    // known here; the other modes wait for the folder in the result. Until
                    // InitStatus is Succeed, the version and manifest operations refuse to run.
                    _package.Configure(host.Decryption, host.BuiltInFiles, roots, cache, builtInFolder);
                    _work = new BackgroundWork<Prepared>(_ => Task.FromResult(PrepareCache(cache)), CancellationToken.None);
                    break;
                }

            default:
                FailInit($"Unknown initialisation parameters {_parameters.GetType().Name}.");
                return;
        }
    }

    protected override void OnUpdate()
    {
        if (_work is not { IsCompleted: true } work)
        {
            return;
        }

        // A null Result means the reader threw. Having no manifest is not a failure: that arrives
        // as a Prepared whose Manifest is null.
        if (work.Result is not { } prepared)
        {
            FailInit($"Initialising the package {_package.Name} failed: {work.Error}");
            return;
        }

        // HostOptions needs no case, as OnStart has configured it. The modes here get no server
        // roots and no cache, only the folder their bundles are read from.
        switch (_parameters)
        {
            case SimulationOptions:
                _package.Configure(null, null, [], null, prepared.BundleFolder);
                break;
            case OfflineOptions offline:
                _package.Configure(offline.Decryption, null, [], null, prepared.BundleFolder);
                break;
        }

        // Can be null in host mode; ManifestFetchOperation then has to supply the manifest. It is
        // set before InitStatus, so a package that reads Succeed already has its final value.
        _package.ActiveManifest = prepared.Manifest;
        if (prepared.Note is { } note)
        {
            AssetLog.Warning(note);
        }

        _package.InitStatus = OperationStatus.Succeed;
        Succeed();
    }

    protected override void OnAbort() => _package.InitStatus = OperationStatus.Failed;

    /// <summary>
    /// Refusals and failed work both end here, which keeps the package's status and the operation's
    /// outcome in step.
    /// </summary>
    private void FailInit(string error)
    {
        _package.InitStatus = OperationStatus.Failed;
        Fail(error);
    }

    private Prepared ReadSimulation(string manifestPath)
    {
        if (!File.Exists(manifestPath))
        {
            throw new FileNotFoundException($"The simulation manifest '{manifestPath}' does not exist; run PackageBuilder simulate first.");
        }

        var bytes = ReadCapped(manifestPath, ManifestSerializer.MaxBytes);
        var manifest = ManifestSerializer.Deserialize(bytes);
        // The comparison is case-sensitive: a manifest for "defaultpackage" is refused by
        // "DefaultPackage".
        if (manifest.PackageName != _package.Name)
        {
            throw new InvalidDataException($"The simulation manifest is for the package {manifest.PackageName}, not {_package.Name}.");
        }

        // The path is made absolute first because a bare file name has an empty directory name;
        // this way it yields the current directory.
        return new Prepared(manifest, Path.GetDirectoryName(Path.GetFullPath(manifestPath)), null);
    }

    private Prepared ReadBuiltIn(string folder)
    {
        var versionPath = SafeName.Combine(folder, PackageFiles.VersionFile(_package.Name));
        if (!File.Exists(versionPath))
        {
            throw new FileNotFoundException($"The built-in data has no package {_package.Name} ({versionPath} is missing).");
        }

        // The text becomes part of two file names, so it must pass as a safe name first. A file
        // holding "1.0.0" and a line break is trimmed to 1.0.0 and leads to "<package>_1.0.0.json"
        // and its ".sha256".
        var version = SafeName.Require(System.Text.Encoding.UTF8.GetString(ReadCapped(versionPath, PackageFiles.MaxVersionBytes)).Trim(), "package version");
        var manifestBytes = ReadCapped(SafeName.Combine(folder, PackageFiles.ManifestFile(_package.Name, version)), ManifestSerializer.MaxBytes);
        var digestBytes = ReadCapped(SafeName.Combine(folder, PackageFiles.ManifestDigestFile(_package.Name, version)), PackageFiles.MaxDigestFileBytes);
        return new Prepared(ManifestFiles.Verify(manifestBytes, digestBytes, _package.Name, version), folder, null);
    }

    private Prepared PrepareCache(PackageCache cache)
    {
        cache.Prepare();
        var saved = cache.ReadSavedVersion();
        if (saved is null)
        {
            return new Prepared(null, null, null);
        }

        try
        {
            // LoadManifest may also return null, which still initialises the package. Only
            // InvalidDataException is absorbed; other errors, such as an IOException, fail the
            // initialisation.
            return new Prepared(cache.LoadManifest(saved), null, null);
        }
        catch (InvalidDataException ex)
        {
            // A damaged stored manifest is not fatal: the next manifest update fetches it again.
            return new Prepared(null, null, $"The stored manifest of {_package.Name} {saved} was ignored: {ex.Message}");
        }
    }

    private static byte[] ReadCapped(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // Checked before the buffer is allocated, so an oversized file costs no memory; a file of
        // exactly maxBytes passes.
        if (stream.Length > maxBytes)
        {
            throw new InvalidDataException($"'{path}' is larger than the {maxBytes} bytes allowed.");
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Carries a reader's outcome to OnUpdate. BundleFolder is null in host mode, and Note is set
    /// only when a damaged stored manifest was ignored.
    /// </summary>
    private sealed record Prepared(PackageManifest? Manifest, string? BundleFolder, string? Note);
}
