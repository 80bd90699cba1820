using Engine;
using Framework.Events;

namespace Shell.Tests.Launcher;

/// <summary>
/// Hears every patch event, as the patch window does, and keeps them in order. It starts right after the launch's
/// boot object has started the event bus, before any node can send, and stays across the hand-over's scene load.
/// </summary>
internal sealed class PatchEventRecorder : SceneComponent
{
    private readonly EventGroup _group = new();
    private bool _listening;

    public List<IEventMessage> Events { get; set; } = [];

    protected override void OnCreate() => SceneObject.KeepAcrossSceneLoads();

    protected override void OnStart() => Listen();

    /// <summary>Registers the listeners (once); a launch started without the boot object calls it as soon as the bus runs.</summary>
    public void Listen()
    {
        if (_listening)
        {
            return;
        }

        _listening = true;
        _group.AddListener<PatchEventDefine.InitializeFailed>(Events.Add);
        _group.AddListener<PatchEventDefine.PatchStatesChange>(Events.Add);
        _group.AddListener<PatchEventDefine.FoundUpdateFiles>(Events.Add);
        _group.AddListener<PatchEventDefine.DownloadProgressUpdate>(Events.Add);
        _group.AddListener<PatchEventDefine.NeedVersionFoceUpdate>(Events.Add);
        _group.AddListener<PatchEventDefine.PackageVersionUpdateFailed>(Events.Add);
        _group.AddListener<PatchEventDefine.PatchManifestUpdateFailed>(Events.Add);
        _group.AddListener<PatchEventDefine.WebFileDownloadFailed>(Events.Add);
    }

    protected override void OnDestroy() => _group.RemoveAllListener();
}
