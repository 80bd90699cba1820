namespace Engine.Documents;

/// <summary>
/// Where a document's sprites come from before the built-in data: a scene or template of a downloaded package
/// names its package's own images first. Asked on the main thread while the document is bound.
/// </summary>
public interface ISpriteSource
{
    /// <summary>The sprite at <paramref name="path"/>, or null when this source has none (the built-in data is asked next).</summary>
    Sprite? FindSprite(string path);
}
