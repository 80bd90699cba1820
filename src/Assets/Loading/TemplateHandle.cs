using System.Text;
using Engine;
using Engine.Documents;

namespace Assets;

/// <summary>An object template of a package; once loaded, <see cref="Instantiate"/> creates instances of it.</summary>
public sealed class TemplateHandle : AssetHandle
{
    internal TemplateHandle(AssetPackage package, string location)
        : base(package, AssetKind.ObjectTemplate, location)
    {
    }

    /// <summary>The loaded template, or null unless the load succeeded.</summary>
    public ObjectTemplate? Template => Status == OperationStatus.Succeed ? LoadedObject as ObjectTemplate : null;

    /// <summary>Creates an instance at the next update point, under <paramref name="parent"/> or at the root of the active scene.</summary>
    public InstantiateOperation Instantiate(Transform? parent = null)
    {
        var operation = new InstantiateOperation(this, parent);
        AssetSystem.Enqueue(operation);
        return operation;
    }

    private protected override object Decode(byte[] bytes) => ObjectTemplate.Parse(Encoding.UTF8.GetString(bytes), Location, Package.Sprites);
}
