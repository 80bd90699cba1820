using Framework.Events;

/// <summary>
/// The events the launch flow sends to the patch window. The two sides never call each other: each event is built
/// for one immediate send, delivered to every listener of its exact class before the send returns.
/// </summary>
public class PatchEventDefine
{
    /// <summary>Package initialisation failed.</summary>
    public class InitializeFailed : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new InitializeFailed());
    }

    /// <summary>A new step began; <see cref="Tips"/> is a localisation key, not a display text.</summary>
    public class PatchStatesChange : IEventMessage
    {
        public string Tips = string.Empty;

        public static void SendEventMessage(string tips) => EventBus.SendMessage(new PatchStatesChange { Tips = tips });
    }

    /// <summary>Files to download were found: their number and their total size in bytes.</summary>
    public class FoundUpdateFiles : IEventMessage
    {
        public int TotalCount;
        public long TotalSizeBytes;

        public static void SendEventMessage(int totalCount, long totalSizeBytes) =>
            EventBus.SendMessage(new FoundUpdateFiles { TotalCount = totalCount, TotalSizeBytes = totalSizeBytes });
    }

    /// <summary>Download progress, in the downloader's progress-callback order.</summary>
    public class DownloadProgressUpdate : IEventMessage
    {
        public int TotalDownloadCount;
        public int CurrentDownloadCount;
        public long TotalDownloadSizeBytes;
        public long CurrentDownloadSizeBytes;

        public static void SendEventMessage(int totalDownloadCount, int currentDownloadCount, long totalDownloadSizeBytes, long currentDownloadSizeBytes) =>
            EventBus.SendMessage(new DownloadProgressUpdate
            {
                TotalDownloadCount = totalDownloadCount,
                CurrentDownloadCount = currentDownloadCount,
                TotalDownloadSizeBytes = totalDownloadSizeBytes,
                CurrentDownloadSizeBytes = currentDownloadSizeBytes,
            });
    }

    /// <summary>The installed program must be updated; the launch ends.</summary>
    public class NeedVersionFoceUpdate : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new NeedVersionFoceUpdate());
    }

    /// <summary>Fetching the package version failed (also sent for a failed network check).</summary>
    public class PackageVersionUpdateFailed : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new PackageVersionUpdateFailed());
    }

    /// <summary>Fetching the manifest failed.</summary>
    public class PatchManifestUpdateFailed : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new PatchManifestUpdateFailed());
    }

    /// <summary>One file failed to download, in the downloader's error-callback order.</summary>
    public class WebFileDownloadFailed : IEventMessage
    {
        public string FileName = string.Empty;
        public string Error = string.Empty;

        public static void SendEventMessage(string fileName, string error) =>
            EventBus.SendMessage(new WebFileDownloadFailed { FileName = fileName, Error = error });
    }
}
