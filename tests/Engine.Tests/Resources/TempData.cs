using Engine;
using TestSupport;

namespace Engine.Tests.Resources;

/// <summary>A built-in data folder of real files in a temporary folder, with room beside it for files outside.</summary>
internal sealed class TempData : IDisposable
{
    private readonly TempFolder _folder = new("enginedata");

    public TempData()
    {
        Parent = _folder.Path;
        Root = Path.Combine(Parent, "Resources");
        Directory.CreateDirectory(Root);
    }

    /// <summary>The folder holding <see cref="Root"/>: files here are outside the built-in data.</summary>
    public string Parent { get; }

    public string Root { get; }

    public HeadlessHost Host() => new(new EngineSettings { BuiltInDataFolder = Root, PersistentDataFolder = Path.Combine(Parent, "persistent") });

    public string Write(string relative, string text)
    {
        var file = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>Writes a complete RGBA image of white pixels at a path relative to <see cref="Root"/>.</summary>
    public string WritePng(string relative, int width, int height)
    {
        var file = Path.GetFullPath(Path.Combine(Root, relative));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var white = new byte[width * height * 4];
        Array.Fill(white, (byte)0xFF);
        File.WriteAllBytes(file, PngImage.Encode(width, height, white));
        return file;
    }

    public void Dispose() => _folder.Dispose();
}
