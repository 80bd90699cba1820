using Engine.Documents;

namespace Engine.Resources;

/// <summary>What a kind of built-in resource is stored as and how it is read.</summary>
internal sealed class ResourceKind
{
    private static readonly ResourceKind s_sprite = new(".png", "sprite", LoadSprite);
    private static readonly ResourceKind s_template = new(".json", "object template", (path, file) => ObjectTemplate.Parse(File.ReadAllText(file), path));
    private static readonly ResourceKind s_scene = new(".json", "scene document", (path, file) => SceneDocument.Parse(File.ReadAllText(file), path));

    private ResourceKind(string extension, string description, Func<string, string, object> load)
    {
        Extension = extension;
        Description = description;
        Load = load;
    }

    public string Extension { get; }

    public string Description { get; }

    /// <summary>Reads the resource at a path (its name) from its file.</summary>
    public Func<string, string, object> Load { get; }

    public static ResourceKind Of(Type type)
    {
        if (type == typeof(Sprite))
        {
            return s_sprite;
        }

        if (type == typeof(ObjectTemplate))
        {
            return s_template;
        }

        if (type == typeof(SceneDocument))
        {
            return s_scene;
        }

        throw new NotSupportedException($"Built-in resources of type {type.FullName} cannot be loaded: sprites, object templates and scene documents can.");
    }

    private static Sprite LoadSprite(string path, string file)
    {
        var (width, height) = PngHeader.ReadSize(file);

        // One world unit wide: the board's cells and the white shapes tile at one sprite per unit.
        return new Sprite(path, file, width, height, pixelsPerUnit: width);
    }
}
