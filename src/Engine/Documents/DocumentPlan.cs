namespace Engine.Documents;

/// <summary>A document bound to code: every object node with its components' types and checked field values.</summary>
internal sealed class DocumentPlan(IReadOnlyList<ObjectNode> roots, ObjectNode[] nodes, ComponentPlan[][] components)
{
    public IReadOnlyList<ObjectNode> Roots { get; } = roots;

    /// <summary>All nodes in depth-first order; a node's <see cref="ObjectNode.Index"/> is its place here.</summary>
    public ObjectNode[] Nodes { get; } = nodes;

    /// <summary>The components of each node, by node index.</summary>
    public ComponentPlan[][] Components { get; } = components;
}

internal sealed class ComponentPlan(Type type, string place, FieldPlan[] fields)
{
    public Type Type { get; } = type;

    public string Place { get; } = place;

    public FieldPlan[] Fields { get; } = fields;
}

internal sealed class FieldPlan(MemberSetter member, ValuePlan value, string place)
{
    public MemberSetter Member { get; } = member;

    public ValuePlan Value { get; } = value;

    public string Place { get; } = place;
}
