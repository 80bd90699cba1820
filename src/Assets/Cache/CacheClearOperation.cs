namespace Assets;

/// <summary>Deletes the cached bundles, partial downloads and stored manifests that the active manifest does not name (host mode).</summary>
public sealed class CacheClearOperation : AssetOperation
{
    private readonly AssetPackage _package;
    private BackgroundWork<object>? _work;

    internal CacheClearOperation(AssetPackage package) => _package = package;

    /// <summary>How many files (or folders) were deleted.</summary>
    public int DeletedCount { get; private set; }

    protected override void OnStart()
    {
        if (_package.InitStatus != OperationStatus.Succeed)
        {
            Fail($"The package {_package.Name} is not initialised.");
            return;
        }

        if (_package.Cache is not { } cache)
        {
            // Only host mode keeps a cache.
            Succeed();
            return;
        }

        if (_package.ActiveManifest is not { } manifest)
        {
            Fail($"The package {_package.Name} has no manifest, so nothing can be told unused.");
            return;
        }

        _work = new BackgroundWork<object>(_ => Task.FromResult<object>(cache.DeleteUnused(manifest)), CancellationToken.None);
    }

    protected override void OnUpdate()
    {
        if (_work is not { IsCompleted: true } work)
        {
            return;
        }

        if (work.Result is int deleted)
        {
            DeletedCount = deleted;
            Succeed();
        }
        else
        {
            Fail($"Clearing the cache of {_package.Name} failed: {work.Error}");
        }
    }
}
