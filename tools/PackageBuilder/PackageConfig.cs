/*
 * Reads a content folder's optional JSON settings into a map of bundle scramble modes and a list
 * of code modules. Load fills an empty instance property by property, so a missing file gives the
 * same result as an empty object. Names are not checked against the folder's contents here.
 */
using System.Text.Json;
using Assets;

namespace PackageBuilder;

/// <summary>
/// The optional package.json of a content folder: <c>{"scramble": {"&lt;bundle&gt;": "offset|stream|memory"}, "codeModules": ["&lt;raw file&gt;"]}</c>.
/// </summary>
public sealed class PackageConfig
{
    public const string FileName = "package.json";

    /// <summary>
    /// Keys compare by exact case, so "UI" and "ui" are two entries.
    /// </summary>
    public Dictionary<string, ScrambleMode> Scramble { get; } = new(StringComparer.Ordinal);

    public List<string> CodeModules { get; } = [];

    public static PackageConfig Load(string contentFolder)
    {
        var config = new PackageConfig();
        var path = Path.Combine(contentFolder, FileName);
        if (!File.Exists(path))
        {
            return config;
        }

        using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = document.RootElement;
        foreach (var property in root.EnumerateObject())
        {
            switch (property.Name)
            {
                case "scramble":
                    foreach (var entry in property.Value.EnumerateObject())
                    {
                        // Assigning through the indexer lets a repeated bundle name replace the
                        // earlier mode; a JSON null reaches the parser as an empty string.
                        config.Scramble[entry.Name] = ManifestSerializer.ParseScramble(entry.Value.GetString() ?? string.Empty);
                    }

                    break;
                case "codeModules":
                    foreach (var item in property.Value.EnumerateArray())
                    {
                        config.CodeModules.Add(item.GetString() ?? throw new InvalidDataException("package.json: codeModules holds a null."));
                    }

                    break;
                default:
                    // Rejecting unknown names makes a misspelling such as "codemodules" stop the
                    // load instead of being silently ignored.
                    throw new InvalidDataException($"package.json: unknown setting '{property.Name}'.");
            }
        }

        return config;
    }
}
