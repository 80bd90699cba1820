namespace Assets;

/// <summary>
/// A load of one asset of a package, by kind and location. The asset's bundle is located (built in, simulation
/// output or verified cache), read on the thread pool according to its scramble mode, and turned into the asset
/// on the main thread. A loaded asset is shared by later loads of the same location until it is unloaded; the
/// handle holds a reference to it until <see cref="Release"/>.
/// </summary>
public abstract class AssetHandle : AssetOperation
{
    private readonly AssetPackage _package;
    private readonly AssetKind _kind;
    private BackgroundWork<byte[]>? _work;
    private ManifestBundle? _bundle;
    private LoadedAsset? _loaded;

    private protected AssetHandle(AssetPackage package, AssetKind kind, string location)
    {
        _package = package;
        _kind = kind;
        Location = location ?? string.Empty;
    }

    public string Location { get; }

    /// <summary>The package the asset comes from.</summary>
    public AssetPackage Package => _package;

    /// <summary>Lets the package unload the asset once no other handle references it.</summary>
    public void Release()
    {
        if (_loaded is { } loaded)
        {
            loaded.References--;
            _loaded = null;
        }
    }

    private protected object? LoadedObject => _loaded?.Asset;

    protected override void OnStart()
    {
        if (_package.InitStatus != OperationStatus.Succeed)
        {
            Fail($"The package {_package.Name} is not initialised.");
            return;
        }

        if (_package.ActiveManifest is not { } manifest)
        {
            Fail($"The package {_package.Name} has no manifest.");
            return;
        }

        if (manifest.FindAsset(_kind, Location) is not { } asset || manifest.FindBundle(asset.Bundle) is not { } bundle)
        {
            Fail($"The package {_package.Name} has no {Describe(_kind)} at the location '{SafeName.Printable(Location)}'.");
            return;
        }

        _bundle = bundle;
        if (_package.FindLoaded(_kind, Location, bundle) is { } existing)
        {
            Attach(existing);
            return;
        }

        var path = _package.LocateBundle(bundle);
        if (path is null || !File.Exists(path))
        {
            Fail($"The bundle '{bundle.Name}' holding '{Location}' is not available locally ({bundle.FileName}); download it first.");
            return;
        }

        BundleRead read;
        try
        {
            read = BundleRead.Prepare(bundle, path, _package.Decryption);
        }
        catch (InvalidDataException ex)
        {
            Fail(ex.Message);
            return;
        }

        var location = Location;
        var kind = _kind;
        _work = new BackgroundWork<byte[]>(token => read.ReadAsync(kind, location, token), CancellationToken.None);
    }

    protected override void OnUpdate()
    {
        if (_work is not { IsCompleted: true } work || _bundle is not { } bundle)
        {
            return;
        }

        _work = null;
        if (work.Result is not { } bytes)
        {
            Fail($"Loading '{Location}' from the bundle '{bundle.Name}' failed: {work.Error}");
            return;
        }

        object asset;
        try
        {
            asset = Decode(bytes);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Fail($"'{Location}' in the bundle '{bundle.Name}' is not a valid {Describe(_kind)}: {ex.Message}");
            return;
        }

        Attach(_package.AddLoaded(_kind, Location, bundle, asset));
    }

    /// <summary>Turns the asset's bytes into the asset (main thread).</summary>
    private protected abstract object Decode(byte[] bytes);

    /// <summary>Called once the asset is there, before the handle succeeds; may fail the handle instead.</summary>
    private protected virtual void OnLoaded(object asset) => Succeed();

    private void Attach(LoadedAsset loaded)
    {
        loaded.References++;
        _loaded = loaded;
        OnLoaded(loaded.Asset);
    }

    private static string Describe(AssetKind kind) => kind switch
    {
        AssetKind.RawFile => "raw file",
        AssetKind.ObjectTemplate => "object template",
        AssetKind.Scene => "scene",
        _ => "sprite",
    };
}
