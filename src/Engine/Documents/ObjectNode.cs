using System.Numerics;

namespace Engine.Documents;

/// <summary>One scene object as a document describes it, checked for shape but not yet bound to code.</summary>
internal sealed class ObjectNode
{
    public required string Name { get; init; }

    /// <summary>Names from the document's root to this object, joined by '/': how errors and references name it.</summary>
    public required string Path { get; init; }

    public string Tag { get; init; } = SceneObject.DefaultTag;

    public int Layer { get; init; }

    public bool Active { get; init; } = true;

    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public Vector3 Scale { get; init; } = Vector3.One;

    public List<ComponentNode> Components { get; } = [];

    public List<ObjectNode> Children { get; } = [];

    /// <summary>Position in the document's depth-first order (parents before children).</summary>
    public int Index { get; set; }
}
