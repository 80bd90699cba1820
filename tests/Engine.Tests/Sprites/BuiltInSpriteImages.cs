using System.Runtime.CompilerServices;
using TestSupport;

namespace Engine.Tests.Sprites;

/// <summary>
/// Draws the built-in sprite images: white shapes on a transparent background, square, so that with
/// pixels-per-unit equal to the width each is one world unit wide. Edges are smoothed by 4x4 supersampling.
/// </summary>
internal static class BuiltInSpriteImages
{
    public const int Size = 64;
    private const int Samples = 4;

    public static readonly string[] Names = ["Block", "Circle", "Triangle"];

    /// <summary>The folder of the committed images in the source tree.</summary>
    public static string Folder([CallerFilePath] string thisFile = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile)!, "..", "..", "..", "src", "Shell", "Resources", "Sprites"));

    public static byte[] Pixels(string name)
    {
        Func<float, float, bool> inside = name switch
        {
            "Block" => static (_, _) => true,
            "Circle" => static (x, y) => ((x - 0.5f) * (x - 0.5f)) + ((y - 0.5f) * (y - 0.5f)) <= 0.25f,
            // Apex at the top centre, base along the bottom edge (image rows run top to bottom).
            "Triangle" => static (x, y) => MathF.Abs(x - 0.5f) <= y * 0.5f,
            _ => throw new ArgumentException($"No built-in sprite image is named '{name}'.", nameof(name)),
        };

        var rgba = new byte[Size * Size * 4];
        for (var py = 0; py < Size; py++)
        {
            for (var px = 0; px < Size; px++)
            {
                var covered = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var x = (px + ((sx + 0.5f) / Samples)) / Size;
                        var y = (py + ((sy + 0.5f) / Samples)) / Size;
                        if (inside(x, y))
                        {
                            covered++;
                        }
                    }
                }

                var i = ((py * Size) + px) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(covered * 255f / (Samples * Samples));
            }
        }

        return rgba;
    }

    public static void WriteAll()
    {
        Directory.CreateDirectory(Folder());
        foreach (var name in Names)
        {
            File.WriteAllBytes(Path.Combine(Folder(), name + ".png"), PngImage.Encode(Size, Size, Pixels(name)));
        }
    }
}
