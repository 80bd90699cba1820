using System.Text;
using Engine;
using Engine.Documents;

namespace Assets;

/// <summary>
/// A scene of a package. When loaded with activation on, the scene is built at once through the scene manager
/// (replacing the loaded scenes or added beside them); otherwise the handle ends when the document is ready and
/// <see cref="ActivateScene"/> builds it.
/// </summary>
public sealed class SceneHandle : AssetHandle
{
    private readonly SceneLoadMode _mode;
    private readonly bool _activateOnLoad;
    private SceneDocument? _document;

    internal SceneHandle(AssetPackage package, string location, SceneLoadMode mode, bool activateOnLoad)
        : base(package, AssetKind.Scene, location)
    {
        _mode = mode;
        _activateOnLoad = activateOnLoad;
    }

    /// <summary>The built scene; null until it has been activated.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Builds a scene that was loaded without activation; false when there is nothing to build.</summary>
    public bool ActivateScene()
    {
        if (Status != OperationStatus.Succeed || Scene is not null || _document is null)
        {
            return false;
        }

        Scene = Build(_document);
        return Scene is not null;
    }

    private protected override object Decode(byte[] bytes) => SceneDocument.Parse(Encoding.UTF8.GetString(bytes), Location, Package.Sprites);

    private protected override void OnLoaded(object asset)
    {
        _document = (SceneDocument)asset;
        // The built scene does not need the document: let the package unload it.
        Release();
        if (!_activateOnLoad)
        {
            Succeed();
            return;
        }

        try
        {
            Scene = Build(_document);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Fail($"Building the scene '{Location}' failed: {ex.Message}");
            return;
        }

        Succeed();
    }

    private Scene Build(SceneDocument document)
    {
        var world = AssetSystem.World;
        return world.Scenes.Load(Location, _mode, document.Build);
    }
}
