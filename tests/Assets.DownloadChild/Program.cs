/*
 * Takes a package through its steps in order: initialize, fetch the version, fetch that version's
 * manifest, download. Each operation advances only while the host runs frames, so RunUntil drives
 * it until it is done. The parent process reads "progress", "done" and "failed" lines; the exit
 * code is 0 for success, 1 for a failure and 2 for wrong arguments.
 */
using Assets;
using Engine;

// Downloads a package in host mode and reports on standard output; the resume test kills it mid-transfer.
// Arguments: <persistent data folder> <built-in data folder> <server root> <package name>
if (args.Length != 4)
{
    Console.Error.WriteLine("usage: Assets.DownloadChild <persistent> <built-in> <server root> <package>");
    return 2;
}

Log.ClearSinks();
using var host = new HeadlessHost(new EngineSettings { PersistentDataFolder = args[0], BuiltInDataFolder = args[1] }, new RealTimeClock());
AssetSystem.Start();
var package = AssetSystem.CreatePackage(args[3]);
// The limit holds for each wait separately. An operation still unfinished then has not succeeded,
// so it is reported as failed.
var limit = TimeSpan.FromMinutes(2);

var init = package.InitializeAsync(new HostOptions { PrimaryServerRoot = args[2], FallbackServerRoot = args[2] });
host.RunUntil(() => init.IsDone, limit);
var version = package.FetchRemoteVersionAsync();
host.RunUntil(() => version.IsDone, limit);
if (version.Status != OperationStatus.Succeed)
{
    Console.WriteLine("failed " + version.Error);
    return 1;
}

var manifest = package.FetchManifestAsync(version.Version);
host.RunUntil(() => manifest.IsDone, limit);
if (manifest.Status != OperationStatus.Succeed)
{
    Console.WriteLine("failed " + manifest.Error);
    return 1;
}

// Four files at a time and no retries, so a file's first failure is final.
var downloader = package.CreateDownloader(4, 0);
downloader.ProgressChanged = (_, _, _, bytes) => Console.WriteLine("progress " + bytes);
downloader.StartDownload();
host.RunUntil(() => downloader.IsDone, limit);
Console.WriteLine(downloader.Status == OperationStatus.Succeed ? "done" : "failed " + downloader.Error);
AssetSystem.Shutdown();
return downloader.Status == OperationStatus.Succeed ? 0 : 1;
