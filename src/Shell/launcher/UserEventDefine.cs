using Framework.Events;

/// <summary>
/// The user's decisions, sent by the patch window's message boxes and heard only by <c>PatchManager</c>, which maps
/// each to the node to enter. Each event is built for one immediate send.
/// </summary>
public class UserEventDefine
{
    /// <summary>Retry package initialisation.</summary>
    public class UserTryInitialize : IEventMessage
    {
        public static void SendEventMessage() => UserEventSend.Send(new UserTryInitialize());
    }

    /// <summary>Download the files that were found.</summary>
    public class UserBeginDownloadWebFiles : IEventMessage
    {
        public static void SendEventMessage() => UserEventSend.Send(new UserBeginDownloadWebFiles());
    }

    /// <summary>Retry the package version.</summary>
    public class UserTryUpdatePackageVersion : IEventMessage
    {
        public static void SendEventMessage() => UserEventSend.Send(new UserTryUpdatePackageVersion());
    }

    /// <summary>Retry the manifest.</summary>
    public class UserTryUpdatePatchManifest : IEventMessage
    {
        public static void SendEventMessage() => UserEventSend.Send(new UserTryUpdatePatchManifest());
    }

    /// <summary>Retry the download.</summary>
    public class UserTryDownloadWebFiles : IEventMessage
    {
        public static void SendEventMessage() => UserEventSend.Send(new UserTryDownloadWebFiles());
    }
}
