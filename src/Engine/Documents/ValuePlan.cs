using System.Collections;

namespace Engine.Documents;

/// <summary>
/// A field value checked against its type, ready to be made. Each build makes fresh lists and records, so
/// that two objects built from one document never share one.
/// </summary>
internal abstract class ValuePlan
{
    /// <summary>True when the value holds a reference to a scene object or transform, which exist only later in a build.</summary>
    public abstract bool NeedsObjects { get; }

    public abstract object? Make(BuildContext context);
}

/// <summary>A value that never changes once made (numbers, strings, vectors, sprites, null): shared safely.</summary>
internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public override bool NeedsObjects => false;

    public override object? Make(BuildContext context) => value;
}

internal sealed class ListPlan(Type elementType, bool asArray, ValuePlan[] items) : ValuePlan
{
    private readonly Type _listType = typeof(List<>).MakeGenericType(elementType);

    public override bool NeedsObjects { get; } = Array.Exists(items, i => i.NeedsObjects);

    public override object? Make(BuildContext context)
    {
        if (asArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i].Make(context), i);
            }

            return array;
        }

        var list = (IList)Activator.CreateInstance(_listType, items.Length)!;
        foreach (var item in items)
        {
            list.Add(item.Make(context));
        }

        return list;
    }
}

/// <summary>A plain class or struct made with its parameterless constructor, then given its listed fields.</summary>
internal sealed class RecordPlan(Type type, (MemberSetter Member, ValuePlan Value)[] members) : ValuePlan
{
    public override bool NeedsObjects { get; } = Array.Exists(members, m => m.Value.NeedsObjects);

    public override object? Make(BuildContext context)
    {
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var (member, value) in members)
        {
            member.Set(record, value.Make(context));
        }

        return record;
    }
}

/// <summary>What a reference in a document points at.</summary>
internal enum ReferenceTarget
{
    Object,
    Transform,
    Component,
}

/// <summary>An object, its transform or one of its components, by its place in the document.</summary>
internal sealed class ReferencePlan(int node, ReferenceTarget target, int component) : ValuePlan
{
    public override bool NeedsObjects => target != ReferenceTarget.Component;

    public override object? Make(BuildContext context) => target switch
    {
        ReferenceTarget.Object => context.Objects[node],
        ReferenceTarget.Transform => context.Objects[node]?.Transform,
        _ => context.Components[node][component],
    };
}

/// <summary>What one build has made so far: components first, then the objects.</summary>
internal sealed class BuildContext(SceneComponent[][] components)
{
    public SceneComponent[][] Components { get; } = components;

    public SceneObject?[] Objects { get; } = new SceneObject?[components.Length];
}
