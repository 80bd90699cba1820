/*
 * Turns a document's parsed nodes into a DocumentPlan for one world, or throws a DocumentException
 * naming the place at fault. Bind first resolves the component types of every node and only then
 * binds fields, because a reference may point at a node further down and is checked against that
 * node's types. BindValue picks a plan by the target type and calls itself for list elements and
 * record members. References become node and component indices rather than objects, since no
 * object exists yet. An instance serves a single Bind call.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Resources;

namespace Engine.Documents;

/// <summary>
/// Binds read object nodes to code: resolves every component type, finds every field, checks and converts
/// every value, loads the sprites and resolves the references, all before a single object is made.
/// </summary>
internal sealed class DocumentBinder
{
    /// <summary>
    /// The minimum is a long and the maximum a ulong because no one integer type here holds both
    /// long.MinValue and ulong.MaxValue. A type missing from the table, such as char, is not read
    /// as an integer.
    /// </summary>
    private static readonly Dictionary<Type, (long Min, ulong Max)> s_integers = new()
    {
        [typeof(sbyte)] = (sbyte.MinValue, (ulong)sbyte.MaxValue),
        [typeof(byte)] = (byte.MinValue, byte.MaxValue),
        [typeof(short)] = (short.MinValue, (ulong)short.MaxValue),
        [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue),
        [typeof(int)] = (int.MinValue, int.MaxValue),
        [typeof(uint)] = (uint.MinValue, uint.MaxValue),
        [typeof(long)] = (long.MinValue, long.MaxValue),
        [typeof(ulong)] = (0, ulong.MaxValue),
    };

    private readonly string _document;
    private readonly IReadOnlyList<ObjectNode> _roots;
    /// <summary>
    /// The whole tree as one array. The type and plan arrays take their length from it and are
    /// indexed by ObjectNode.Index, so each Index must be unique and below that length.
    /// </summary>
    private readonly ObjectNode[] _nodes;
    private readonly ResourceCache _resources;
    private readonly ISpriteSource? _sprites;
    /// <summary>
    /// Component types by node index, then by the component's position in its node. The entries are
    /// null until Bind fills them, and Reference hands out positions in them, so the order must
    /// stay that of node.Components.
    /// </summary>
    private readonly Type[][] _types;

    private DocumentBinder(string document, IReadOnlyList<ObjectNode> roots, World world, ISpriteSource? sprites)
    {
        _sprites = sprites;
        _document = document;
        _roots = roots;
        _nodes = [.. DocumentReader.Flatten(roots)];
        _resources = ResourceCache.Of(world);
        _types = new Type[_nodes.Length][];
    }

    public static DocumentPlan Bind(string document, IReadOnlyList<ObjectNode> roots, World world, ISpriteSource? sprites)
    {
        var binder = new DocumentBinder(document, roots, world, sprites);
        foreach (var node in binder._nodes)
        {
            binder._types[node.Index] = [.. node.Components.Select(binder.ResolveComponentType)];
        }

        var components = new ComponentPlan[binder._nodes.Length][];
        foreach (var node in binder._nodes)
        {
            // The collection expression runs the query at once, so a bad value throws inside Bind
            // and not when the plan is used. Position i pairs a component with the type resolved
            // for it in the first pass.
            components[node.Index] = [.. node.Components.Select((c, i) => binder.BindComponent(c, binder._types[node.Index][i]))];
        }

        return new DocumentPlan(roots, binder._nodes, components);
    }

    /// <summary>
    /// Accepts only types that DocumentBuilder can create later: concrete, closed scene components
    /// with a parameterless constructor. Each refusal is reported at the component's place.
    /// </summary>
    private Type ResolveComponentType(ComponentNode component)
    {
        var type = TypeResolver.Find(component.TypeName, out var problem) ?? throw Error(component.Place, problem);
        if (!typeof(SceneComponent).IsAssignableFrom(type))
        {
            throw Error(component.Place, $"{type.FullName} is not a scene component");
        }

        if (type.IsAbstract || type.ContainsGenericParameters)
        {
            throw Error(component.Place, $"{type.FullName} is abstract or generic and cannot be created");
        }

        // A non-public constructor is enough, because DocumentBuilder.Create calls the activator
        // with nonPublic set. The two must agree on this.
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            throw Error(component.Place, $"{type.FullName} has no parameterless constructor");
        }

        return type;
    }

    private ComponentPlan BindComponent(ComponentNode component, Type type)
    {
        var fields = new List<FieldPlan>();
        foreach (var (name, value) in component.Fields)
        {
            var member = MemberSetter.Find(type, name, typeof(SceneComponent), out var problem) ?? throw Error(component.Place, problem);
            // The place grows with depth so that an error points at the exact value: "Root:
            // component 'Game.Button': field 'Items'" becomes "... field 'Items'[2]" for the third
            // element and "... field 'Items'[2].Size" for a key inside it.
            var place = $"{component.Place}: field '{name}'";
            fields.Add(new FieldPlan(member, BindValue(member.ValueType, value, place), place));
        }

        return new ComponentPlan(type, component.Place, [.. fields]);
    }

    /// <summary>
    /// Tests the target type from the specific to the general. The record test must stay last:
    /// taken alone, IsRecordType would also accept a program's own enum or a concrete component
    /// class. The kind of the JSON value is checked before it is read, because JsonElement's
    /// getters throw on a wrong kind.
    /// </summary>
    private ValuePlan BindValue(Type type, JsonElement value, string place)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Null is settled before the type is looked at, so it is accepted for every reference
            // type, even one for which no other value could be given. An int refuses it and an
            // int? takes it.
            return !type.IsValueType || underlying is not null
                ? new ConstantPlan(null)
                : throw Mismatch(type, value, place);
        }

        // From here a nullable is treated as its underlying type. This loses nothing, since a
        // boxed int? with a value is simply a boxed int.
        type = underlying ?? type;
        if (type == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => new ConstantPlan(true),
                JsonValueKind.False => new ConstantPlan(false),
                _ => throw Mismatch(type, value, place),
            };
        }

        if (s_integers.TryGetValue(type, out var range))
        {
            return new ConstantPlan(Integer(type, range, value, place));
        }

        if (type == typeof(float))
        {
            return new ConstantPlan(ValueReader.Float(value) ?? throw Mismatch(type, value, place));
        }

        if (type == typeof(double))
        {
            // A number too large for a double, such as 1e999, can parse as infinity, so parsing
            // alone is not enough.
            return value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d) && double.IsFinite(d)
                ? new ConstantPlan(d)
                : throw Mismatch(type, value, place);
        }

        if (type == typeof(decimal))
        {
            return value.ValueKind == JsonValueKind.Number && value.TryGetDecimal(out var m)
                ? new ConstantPlan(m)
                : throw Mismatch(type, value, place);
        }

        if (type == typeof(string))
        {
            return value.ValueKind == JsonValueKind.String ? new ConstantPlan(value.GetString()) : throw Mismatch(type, value, place);
        }

        if (type.IsEnum)
        {
            return new ConstantPlan(EnumValue(type, value, place));
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(ColorRgba))
        {
            return new ConstantPlan(VectorValue(type, value, place));
        }

        if (type == typeof(Quaternion))
        {
            return new ConstantPlan(ValueReader.Rotation(value) ?? throw Mismatch(type, value, place));
        }

        if (type == typeof(Sprite))
        {
            var path = value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Mismatch(type, value, place);
            return new ConstantPlan(FindSprite(path, place));
        }

        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(SceneComponent).IsAssignableFrom(type))
        {
            return value.ValueKind == JsonValueKind.String ? Reference(type, value.GetString()!, place) : throw Mismatch(type, value, place);
        }

        if (ListElementType(type, out var element, out var asArray))
        {
            if (value.ValueKind != JsonValueKind.Array)
            {
                throw Mismatch(type, value, place);
            }

            // Elements are bound by the same rules as single fields, so lists of lists, records or
            // references work. An empty array gives an empty plan, not null.
            return new ListPlan(element, asArray, [.. value.EnumerateArray().Select((item, i) => BindValue(element, item, $"{place}[{i}]"))]);
        }

        if (IsRecordType(type))
        {
            return value.ValueKind == JsonValueKind.Object ? Record(type, value, place) : throw Mismatch(type, value, place);
        }

        // Reached by, for example, char, a delegate, a dictionary or an abstract class of the
        // program.
        throw Error(place, $"documents cannot set a value of type {type.FullName}");
    }

    /// <summary>The document's own sprite source first (a package's images), then the built-in data.</summary>
    private Sprite FindSprite(string path, string place)
    {
        Sprite? sprite;
        try
        {
            // Without a source of its own the document goes straight to the built-in data, as it
            // does when the source returns null. Only the failures filtered below become document
            // errors; other exceptions pass through unchanged.
            sprite = _sprites?.FindSprite(path);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw Error(place, $"the sprite '{path}' could not be read: {ex.Message}");
        }

        return sprite ?? _resources.Load<Sprite>(path)
            ?? throw Error(place, _sprites is null ? $"no built-in sprite '{path}'" : $"no sprite '{path}' in the document's package or the built-in data");
    }

    /// <summary>
    /// Returns the number boxed as exactly the target type. Strings such as "5" and fractions such
    /// as 1.5 are refused, not converted.
    /// </summary>
    private object Integer(Type type, (long Min, ulong Max) range, JsonElement value, string place)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            // The sign is tested before the cast because a negative long cast to ulong becomes
            // huge: -5 for an sbyte would fail against 127 although it is in range. For a byte,
            // 300 passes the minimum 0 but fails the maximum 255.
            if (value.TryGetInt64(out var signed) && signed >= range.Min && (signed < 0 || (ulong)signed <= range.Max))
            {
                return Convert.ChangeType(signed, type, CultureInfo.InvariantCulture);
            }

            // Only values above long.MaxValue get this far successfully, since TryGetInt64 has
            // already handled the smaller ones. A negative number fails here too and ends as a
            // mismatch.
            if (type == typeof(ulong) && value.TryGetUInt64(out var unsigned))
            {
                return unsigned;
            }
        }

        throw Mismatch(type, value, place);
    }

    private object EnumValue(Type type, JsonElement value, string place)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            var text = value.GetString()!;
            var names = Enum.GetNames(type);
            var parts = text.Split(',', StringSplitOptions.TrimEntries);
            var flags = type.IsDefined(typeof(FlagsAttribute), inherit: false);
            // Names must match exactly, including case. The check is needed because Enum.Parse
            // would also accept numeric text such as "3". Several names, as in "Left, Top", are
            // allowed only on a [Flags] enum, and an empty part, as in "Left,", matches no name.
            if ((parts.Length == 1 || flags) && Array.TrueForAll(parts, p => Array.IndexOf(names, p) >= 0))
            {
                return Enum.Parse(type, string.Join(", ", parts), ignoreCase: false);
            }
        }

        throw Mismatch(type, value, place);
    }

    private object VectorValue(Type type, JsonElement value, string place)
    {
        var n = ValueReader.Numbers(value);
        // Three numbers give an opaque colour: [1, 0.5, 0] gets alpha 1. A component outside 0 to
        // 1 is refused, not clamped.
        if (type == typeof(ColorRgba) && n is { Length: 3 or 4 } && Array.TrueForAll(n, c => c is >= 0f and <= 1f))
        {
            return new ColorRgba(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        }

        // A colour that failed the test above matches no arm here, nor does a null array or a
        // wrong length, so all of them end as the same mismatch.
        return (type.Name, n) switch
        {
            (nameof(Vector2), { Length: 2 }) => new Vector2(n[0], n[1]),
            (nameof(Vector3), { Length: 3 }) => new Vector3(n[0], n[1], n[2]),
            (nameof(Vector4), { Length: 4 }) => new Vector4(n[0], n[1], n[2], n[3]),
            _ => throw Mismatch(type, value, place),
        };
    }

    private RecordPlan Record(Type type, JsonElement value, string place)
    {
        var members = new List<(MemberSetter, ValuePlan)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in value.EnumerateObject())
        {
            // JsonElement enumerates repeated keys one by one, so without this set both values
            // would enter the plan. Keys are compared by ordinal, so "size" and "Size" count as
            // different.
            if (!seen.Add(property.Name))
            {
                throw Error(place, $"key '{property.Name}' is given twice");
            }

            var member = MemberSetter.Find(type, property.Name, typeof(object), out var problem)
                ?? throw Error(place, $"{problem} of {type.FullName}");
            members.Add((member, BindValue(member.ValueType, property.Value, $"{place}.{property.Name}")));
        }

        return new RecordPlan(type, [.. members]);
    }

    /// <summary>"Root/Panel/Button" names an object; "Root/Panel/Button#TypeName" picks one of its components.</summary>
    private ReferencePlan Reference(Type type, string text, string place)
    {
        // "Root/Panel#Button" splits into the path "Root/Panel" and the type name "Button".
        // Without '#' the type name is null, which is not the same as the empty name left by a
        // trailing '#': that one is looked up and fails.
        var hash = text.IndexOf('#', StringComparison.Ordinal);
        var path = hash < 0 ? text : text[..hash];
        var typeName = hash < 0 ? null : text[(hash + 1)..];
        var node = FindNode(path) ?? throw Error(place, $"reference '{text}': no object '{path}' in this document");
        if (type == typeof(SceneObject) || type == typeof(Transform))
        {
            // The component index is -1 because the target is the object or its transform.
            return typeName is null
                ? new ReferencePlan(node.Index, type == typeof(Transform) ? ReferenceTarget.Transform : ReferenceTarget.Object, -1)
                : throw Error(place, $"reference '{text}': a reference to {(type == typeof(Transform) ? "a transform" : "an object")} names no component");
        }

        var types = _types[node.Index];
        for (var i = 0; i < types.Length; i++)
        {
            // The first component that fits wins, so of two components of the same type only the
            // earlier can be referenced. A type name may be full or simple, but must be the
            // component's exact type, not a base; the target type may be a base.
            if ((typeName is null || types[i].FullName == typeName || types[i].Name == typeName) && type.IsAssignableFrom(types[i]))
            {
                return new ReferencePlan(node.Index, ReferenceTarget.Component, i);
            }
        }

        var which = typeName is null ? string.Empty : $"'{typeName}' ";
        throw Error(place, $"reference '{text}': '{node.Path}' has no component {which}of type {type.FullName}");
    }

    /// <summary>
    /// Walks down from the document's roots, so paths are never relative to the referring object.
    /// The first sibling with the name is taken at each level and the search does not go back to
    /// try a later one of the same name.
    /// </summary>
    private ObjectNode? FindNode(string path)
    {
        var segments = path.Split('/');
        var level = _roots;
        ObjectNode? found = null;
        foreach (var segment in segments)
        {
            found = null;
            foreach (var candidate in level)
            {
                if (candidate.Name == segment)
                {
                    found = candidate;
                    break;
                }
            }

            if (found is null)
            {
                return null;
            }

            level = found.Children;
        }

        return found;
    }

    /// <summary>
    /// Sets element and asArray even when it returns false, so they mean something only after true.
    /// </summary>
    private static bool ListElementType(Type type, out Type element, out bool asArray)
    {
        element = typeof(object);
        asArray = false;
        if (type.IsArray)
        {
            element = type.GetElementType()!;
            asArray = true;
            // Only one-dimensional arrays count; int[,] is refused.
            return type.GetArrayRank() == 1;
        }

        if (!type.IsGenericType || type.GetGenericArguments().Length != 1)
        {
            return false;
        }

        element = type.GetGenericArguments()[0];
        var definition = type.GetGenericTypeDefinition();
        // Besides List<T> itself, an interface qualifies if a List<T> can be assigned to it:
        // IReadOnlyList<int> and IEnumerable<int> do, ISet<int> does not.
        return definition == typeof(List<>) || (type.IsInterface && type.IsAssignableFrom(typeof(List<>).MakeGenericType(element)));
    }

    /// <summary>A plain class or struct of the program's own (not the runtime's, not the engine's scene types).</summary>
    private static bool IsRecordType(Type type) =>
        !type.IsAbstract && !type.IsInterface && !type.IsPrimitive && !type.IsPointer && !type.IsByRef && !type.ContainsGenericParameters
        && !typeof(Delegate).IsAssignableFrom(type)
        && !(type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)))
        && type != typeof(Scene) && type != typeof(World)
        && (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    private DocumentException Mismatch(Type type, JsonElement value, string place) =>
        Error(place, $"expected {Expectation(type)}, found {ValueReader.Describe(value)}");

    /// <summary>
    /// Words the requirement in terms of the type that BindValue was testing, so a new supported
    /// type needs an entry in both. A nullable never arrives here, because BindValue unwraps it
    /// before any mismatch that could concern it.
    /// </summary>
    private static string Expectation(Type type)
    {
        if (s_integers.TryGetValue(type, out var range))
        {
            return $"a whole number from {range.Min} to {range.Max}";
        }

        if (type.IsEnum)
        {
            return $"one of the names of {type.FullName} ({string.Join(", ", Enum.GetNames(type))})";
        }

        return type switch
        {
            _ when type == typeof(bool) => "true or false",
            _ when type == typeof(float) || type == typeof(double) || type == typeof(decimal) => "a number",
            _ when type == typeof(string) => "a string",
            _ when type == typeof(Vector2) => "an array of 2 numbers",
            _ when type == typeof(Vector3) => "an array of 3 numbers",
            _ when type == typeof(Vector4) => "an array of 4 numbers",
            _ when type == typeof(ColorRgba) => "a colour: an array of 3 or 4 numbers from 0 to 1",
            _ when type == typeof(Quaternion) => "an angle in degrees about z or a quaternion [x, y, z, w]",
            _ when type == typeof(Sprite) => "a sprite's resource path",
            _ when type == typeof(SceneObject) || type == typeof(Transform) => "a reference: the path of an object in this document",
            _ when typeof(SceneComponent).IsAssignableFrom(type) => "a reference: the path of an object in this document, then '#' and a component type if needed",
            _ when ListElementType(type, out _, out _) => "an array",
            _ => $"an object with the fields of {type.FullName}",
        };
    }

    private DocumentException Error(string place, string problem) => new(_document, place, problem);
}
