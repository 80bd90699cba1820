/*
 * Turns JSON text into a tree of object nodes: the text is parsed into a JsonDocument, then a
 * recursive descent from ReadScene or ReadTemplate builds one node for each object, its components
 * first and its children after. Keys, Array and String check a value's JSON kind before it is
 * used, and Error ties a failure to the document's name and a place in it. Component field values
 * stay raw JSON and are not matched to any type here. Nodes get their depth-first Index only once
 * the whole tree has been read.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Documents;

/// <summary>
/// Reads the JSON text of a document into object nodes, checking its shape: known keys only, each once,
/// each with a value of its kind. Any text gives either nodes or a <see cref="DocumentException"/>.
/// </summary>
internal sealed class DocumentReader
{
    // Each level of children costs three levels of JSON (object, "children" array, object).
    private const int MaxJsonDepth = 256;

    private readonly string _document;

    private DocumentReader(string document) => _document = document;

    /// <summary>A scene document: <c>{ "objects": [ object, ... ] }</c>.</summary>
    public static List<ObjectNode> ReadScene(string json, string document)
    {
        var reader = new DocumentReader(document);
        // The parsed document is disposed when this method returns, so any JsonElement a node
        // keeps must be copied out first; ReadComponent does that with Clone.
        using var doc = reader.ParseJson(json);
        var top = doc.RootElement;
        var keys = reader.Keys(top, string.Empty, "the document");
        var roots = new List<ObjectNode>();
        foreach (var (key, value) in keys)
        {
            if (key != "objects")
            {
                throw reader.Error(string.Empty, $"unknown key '{key}' (a scene document holds only \"objects\")");
            }

            var items = reader.Array(value, string.Empty, "\"objects\"");
            foreach (var item in items)
            {
                // Keys lets "objects" occur only once, so roots.Count is the index of the item
                // being read, and the first is "objects"[0] in errors. With a null parent path the
                // object's own name becomes its whole path.
                roots.Add(reader.ReadObject(item, parentPath: null, $"\"objects\"[{roots.Count}]"));
            }
        }

        // An empty array is accepted and gives no roots, while {} lacks the key and is refused
        // here.
        if (!keys.Exists(k => k.Key == "objects"))
        {
            throw reader.Error(string.Empty, "missing \"objects\"");
        }

        Number(roots);
        return roots;
    }

    /// <summary>An object template: the root object itself.</summary>
    public static ObjectNode ReadTemplate(string json, string document)
    {
        var reader = new DocumentReader(document);
        using var doc = reader.ParseJson(json);
        var root = reader.ReadObject(doc.RootElement, parentPath: null, "the template's root object");
        Number([root]);
        return root;
    }

    /// <summary>Every node of the trees, depth first, parents before children.</summary>
    public static IEnumerable<ObjectNode> Flatten(IEnumerable<ObjectNode> roots)
    {
        // Lazy and recursive: for a root A with children B and C, where B has a child D, the order
        // is A, B, D, C.
        foreach (var root in roots)
        {
            yield return root;
            foreach (var node in Flatten(root.Children))
            {
                yield return node;
            }
        }
    }

    /// <summary>
    /// Sets each Index to the node's place in Flatten's order, counting on across roots: two roots
    /// with one child each get 0 and 2, their children 1 and 3. It must run after the trees are
    /// complete, because a node added later would shift the places that DocumentPlan expects to
    /// match its array.
    /// </summary>
    private static void Number(List<ObjectNode> roots)
    {
        var index = 0;
        foreach (var node in Flatten(roots))
        {
            node.Index = index++;
        }
    }

    private JsonDocument ParseJson(string json)
    {
        try
        {
            // Text nested beyond the limit fails here as a JsonException, which also bounds how
            // deep ReadObject and Flatten can recurse afterwards.
            return JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxJsonDepth });
        }
        catch (JsonException ex)
        {
            throw new DocumentException(_document, string.Empty, JsonProblem.Describe(ex, json), ex);
        }
        catch (ArgumentException ex)
        {
            // Text that is not valid Unicode (a lone surrogate) fails before the JSON reader sees it.
            throw new DocumentException(_document, string.Empty, "the text is not valid Unicode", ex);
        }
    }

    /// <summary>
    /// Reads one object and, by calling itself, its descendants. Until the name is known only the
    /// array position in "where" identifies the object, so errors up to then are placed at the
    /// parent's path and later ones at the object's own.
    /// </summary>
    private ObjectNode ReadObject(JsonElement element, string? parentPath, string where)
    {
        var keys = Keys(element, parentPath ?? string.Empty, where);
        // With no match, Find gives a default tuple whose JsonElement has the kind Undefined. An
        // explicit null has the kind Null, so it passes the next test and is refused by String as
        // a value of the wrong kind.
        var nameValue = keys.Find(k => k.Key == "name").Value;
        if (nameValue.ValueKind == JsonValueKind.Undefined)
        {
            throw Error(parentPath ?? string.Empty, $"{where}: missing \"name\"");
        }

        var name = String(nameValue, parentPath ?? string.Empty, $"{where}: \"name\"");
        // A root named Ship has the path Ship, and its child Gun has Ship/Gun.
        var path = parentPath is null ? name : $"{parentPath}/{name}";

        // These starting values stand for whichever keys the document leaves out.
        string tag = SceneObject.DefaultTag;
        int layer = 0;
        bool active = true;
        Vector3 position = Vector3.Zero, scale = Vector3.One;
        var rotation = Quaternion.Identity;
        // The loop only remembers these two, since their items are added to the node, which cannot
        // be created until the other keys are read. Components are therefore read before children
        // whatever the order of the keys, and Undefined marks an absent key.
        JsonElement components = default, children = default;
        foreach (var (key, value) in keys)
        {
            switch (key)
            {
                // Read before the loop; the empty case keeps the key from being refused as
                // unknown.
                case "name":
                    break;
                case "tag":
                    tag = String(value, path, "\"tag\"");
                    break;
                case "layer":
                    // TryGetInt32 throws on anything but a number, so the kind is tested first. It
                    // returns false for 1.5, and 32 fails the range test; both end in the same
                    // error.
                    layer = value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var l) && l is >= 0 and <= 31
                        ? l
                        : throw Error(path, "\"layer\" must be a whole number from 0 to 31");
                    break;
                case "active":
                    active = value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw Error(path, "\"active\" must be true or false"),
                    };
                    break;
                case "transform":
                    ReadTransform(value, path, ref position, ref rotation, ref scale);
                    break;
                case "components":
                    components = value;
                    break;
                case "children":
                    children = value;
                    break;
                default:
                    throw Error(path, $"unknown key '{key}'");
            }
        }

        var node = new ObjectNode
        {
            Name = name,
            Path = path,
            Tag = tag,
            Layer = layer,
            Active = active,
            Position = position,
            Rotation = rotation,
            Scale = scale,
        };

        if (components.ValueKind != JsonValueKind.Undefined)
        {
            foreach (var item in Array(components, path, "\"components\""))
            {
                node.Components.Add(ReadComponent(item, path, node.Components.Count));
            }
        }

        if (children.ValueKind != JsonValueKind.Undefined)
        {
            foreach (var item in Array(children, path, "\"children\""))
            {
                node.Children.Add(ReadObject(item, path, $"\"children\"[{node.Children.Count}]"));
            }
        }

        return node;
    }

    /// <summary>
    /// Checks shape alone: the type name need only be a string, and field names are taken as
    /// written. A component without "fields" simply has an empty field list.
    /// </summary>
    private ComponentNode ReadComponent(JsonElement element, string path, int index)
    {
        var where = $"\"components\"[{index}]";
        var keys = Keys(element, path, where);
        var typeValue = keys.Find(k => k.Key == "type").Value;
        if (typeValue.ValueKind == JsonValueKind.Undefined)
        {
            throw Error(path, $"{where}: missing \"type\"");
        }

        var typeName = String(typeValue, path, $"{where}: \"type\"");
        // From here on errors are placed by type name, as in "Ship/Gun: component 'Turret'",
        // instead of by array index.
        var node = new ComponentNode { TypeName = typeName, Place = $"{path}: component '{typeName}'" };
        foreach (var (key, value) in keys)
        {
            switch (key)
            {
                case "type":
                    break;
                case "fields":
                    foreach (var field in Keys(value, node.Place, "\"fields\""))
                    {
                        // Clone detaches the value from the JsonDocument, which is disposed before
                        // the node's fields are used; without it, reading the field later would
                        // throw.
                        node.Fields.Add((field.Key, field.Value.Clone()));
                    }

                    break;
                default:
                    throw Error(node.Place, $"unknown key '{key}' (a component holds \"type\" and \"fields\")");
            }
        }

        return node;
    }

    /// <summary>
    /// Overwrites only the parts that the transform names. A part left out keeps the value the
    /// caller passed in, so an empty object changes nothing.
    /// </summary>
    private void ReadTransform(JsonElement element, string path, ref Vector3 position, ref Quaternion rotation, ref Vector3 scale)
    {
        foreach (var (key, value) in Keys(element, path, "\"transform\""))
        {
            switch (key)
            {
                case "position":
                    position = Vector(value, path, "transform \"position\"", 0f);
                    break;
                case "rotation":
                    rotation = ValueReader.Rotation(value) ?? throw Error(path, "transform \"rotation\" must be an angle in degrees about z or a quaternion [x, y, z, w]");
                    break;
                case "scale":
                    scale = Vector(value, path, "transform \"scale\"", 1f);
                    break;
                default:
                    throw Error(path, $"unknown key '{key}' in \"transform\" (it holds \"position\", \"rotation\" and \"scale\")");
            }
        }
    }

    /// <summary>
    /// Two numbers take defaultZ as their z: 3 and 4 give (3, 4, 0) as a position but (3, 4, 1) as
    /// a scale, which leaves depth unscaled instead of flattening it to zero. A null from Numbers
    /// matches neither length and ends in the error too.
    /// </summary>
    private Vector3 Vector(JsonElement value, string path, string what, float defaultZ)
    {
        var numbers = ValueReader.Numbers(value);
        return numbers switch
        {
            { Length: 2 } => new Vector3(numbers[0], numbers[1], defaultZ),
            { Length: 3 } => new Vector3(numbers[0], numbers[1], numbers[2]),
            _ => throw Error(path, $"{what} must be an array of 2 or 3 numbers"),
        };
    }

    /// <summary>The properties of a JSON object in order, refusing anything else and any key given twice.</summary>
    private List<(string Key, JsonElement Value)> Keys(JsonElement element, string path, string what)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, $"{what} must be a JSON object, found {ValueReader.Describe(element)}");
        }

        var keys = new List<(string, JsonElement)>();
        // JsonDocument keeps repeated keys, so they are caught here. The comparison is ordinal:
        // "Tag" beside "tag" is no duplicate and is left for the caller to judge.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            if (!seen.Add(property.Name))
            {
                throw Error(path, $"{what}: key '{property.Name}' is given twice");
            }

            keys.Add((property.Name, property.Value));
        }

        return keys;
    }

    /// <summary>
    /// The kind is tested first because EnumerateArray throws InvalidOperationException on other
    /// kinds, which would carry neither the document's name nor the place.
    /// </summary>
    private JsonElement.ArrayEnumerator Array(JsonElement element, string path, string what) =>
        element.ValueKind == JsonValueKind.Array
            ? element.EnumerateArray()
            : throw Error(path, $"{what} must be an array, found {ValueReader.Describe(element)}");

    /// <summary>
    /// GetString returns null only for a JSON null, which the kind test has already refused. An
    /// empty string is accepted.
    /// </summary>
    private string String(JsonElement element, string path, string what) =>
        element.ValueKind == JsonValueKind.String
            ? element.GetString()!
            : throw Error(path, $"{what} must be a string, found {ValueReader.Describe(element)}");

    /// <summary>
    /// An empty place is left out of the message, which then holds just the document's name and the
    /// problem.
    /// </summary>
    private DocumentException Error(string place, string problem) => new(_document, place, problem);
}
