namespace Engine.Documents;

/// <summary>
/// An object with its components and descendants, described by a JSON document (the format is in README.md
/// beside this file), from which any number of independent objects are made.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly BoundPlanCache _plans;

    private ObjectTemplate(string name, ObjectNode root, ISpriteSource? sprites)
    {
        Name = name;
        _plans = new BoundPlanCache(name, [root], sprites);
    }

    /// <summary>The template's name, used in every error about it.</summary>
    public string Name { get; }

    /// <summary>Reads a template; any text gives a template or a <see cref="DocumentException"/>.</summary>
    public static ObjectTemplate Parse(string json, string name) => Parse(json, name, sprites: null);

    /// <summary>Reads a template whose sprites come from <paramref name="sprites"/> first, then from the built-in data.</summary>
    public static ObjectTemplate Parse(string json, string name, ISpriteSource? sprites)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(name);
        return new ObjectTemplate(name, DocumentReader.ReadTemplate(json, name), sprites);
    }

    /// <summary>
    /// Makes a new object from the template, under <paramref name="parent"/> with the template's local placement
    /// (or at the root of the active scene), and runs its creation hooks. Throws <see cref="DocumentException"/>,
    /// with nothing made, when the template does not fit the code.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var world = World.Current;
        var scene = parent?.Owner.Scene ?? world.Scenes.ActiveScene;
        return DocumentBuilder.Build(Name, _plans.For(world), world, scene, parent)[0];
    }

    public override string ToString() => $"ObjectTemplate '{Name}'";
}
