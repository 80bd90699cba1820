using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// A sprite's texture, kept in <see cref="Sprite.RendererData"/>. It remembers its renderer because sprites
/// outlive windows: a texture of a closed window is gone and must be loaded again.
/// </summary>
internal sealed class SpriteTexture(RaylibRenderer owner, Texture2D texture, bool loaded)
{
    public RaylibRenderer Owner { get; } = owner;

    public Texture2D Texture { get; } = texture;

    /// <summary>False when the image could not be loaded; the sprite then draws nothing (warned once).</summary>
    public bool Loaded { get; } = loaded;
}
