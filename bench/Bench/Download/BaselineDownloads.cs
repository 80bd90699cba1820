namespace Bench.Download;

/// <summary>
/// The two references a download benchmark sets beside our downloader, over the same served package: the direct
/// HttpClient loop (the fair baseline) and curl. Each is made on first use; its output folder is emptied before a run.
/// </summary>
internal sealed class BaselineDownloads(ServedPackage served) : IDisposable
{
    private readonly string _directFolder = Path.Combine(served.Folder, "direct");
    private DirectDownload? _direct;
    private CurlDownload? _curl;

    public void PrepareDirect()
    {
        _direct ??= new DirectDownload(served);
        if (Directory.Exists(_directFolder))
        {
            Directory.Delete(_directFolder, recursive: true);
        }
    }

    public void RunDirect(int concurrent) => _direct!.Run(_directFolder, concurrent);

    public void PrepareCurl() => (_curl ??= new CurlDownload(served)).Clear();

    public void RunCurl(int concurrent) => _curl!.Run(concurrent);

    public void Dispose() => _direct?.Dispose();
}
