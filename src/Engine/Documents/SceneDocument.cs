namespace Engine.Documents;

/// <summary>
/// A scene as a JSON document: its root objects with their components, fields and children (the format is
/// described in README.md beside this file). Parsing checks the document's shape; the first build binds it to
/// the loaded code and checks every type, field, value and reference before it makes any object.
/// </summary>
public sealed class SceneDocument
{
    private readonly BoundPlanCache _plans;

    private SceneDocument(string name, List<ObjectNode> roots, ISpriteSource? sprites)
    {
        Name = name;
        _plans = new BoundPlanCache(name, roots, sprites);
    }

    /// <summary>The document's name, used in every error about it.</summary>
    public string Name { get; }

    /// <summary>Reads a scene document; any text gives a document or a <see cref="DocumentException"/>.</summary>
    public static SceneDocument Parse(string json, string documentName) => Parse(json, documentName, sprites: null);

    /// <summary>Reads a scene document whose sprites come from <paramref name="sprites"/> first, then from the built-in data.</summary>
    public static SceneDocument Parse(string json, string documentName, ISpriteSource? sprites)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(documentName);
        return new SceneDocument(documentName, DocumentReader.ReadScene(json, documentName), sprites);
    }

    /// <summary>
    /// Makes the document's objects in <paramref name="scene"/>; their creation hooks run once the whole tree
    /// exists. Throws <see cref="DocumentException"/>, with nothing made, when the document does not fit the code.
    /// </summary>
    public void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var world = World.Current;
        DocumentBuilder.Build(Name, _plans.For(world), world, scene, parent: null);
    }

    public override string ToString() => $"SceneDocument '{Name}'";
}
