using System.Buffers;

namespace Assets;

/// <summary>
/// Checks for the names that come from outside (a manifest, a version file) before any path or address is formed
/// from them: one segment of letters, digits, '.', '_' and '-', starting with a letter or digit, no "..", no
/// device name. Such a name needs no escaping in a URL and cannot leave the folder it is joined to.
/// </summary>
public static class SafeName
{
    public const int MaxLength = 128;

    private static readonly SearchValues<char> s_allowed =
        SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789._-");

    private static readonly string[] s_devices =
    [
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    ];

    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength)
        {
            return false;
        }

        if (!char.IsAsciiLetterOrDigit(name[0]) || name.AsSpan().ContainsAnyExcept(s_allowed) || name.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }

        var stem = name.Split('.')[0];
        return !Array.Exists(s_devices, d => string.Equals(d, stem, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Throws <see cref="InvalidDataException"/> naming <paramref name="what"/> when the name is not safe.</summary>
    public static string Require(string? name, string what)
    {
        if (!IsValid(name))
        {
            throw new InvalidDataException($"The {what} '{Printable(name)}' is not a safe name (letters, digits, '.', '_', '-'; at most {MaxLength}).");
        }

        return name!;
    }

    /// <summary>
    /// Joins a validated single-segment name to a folder and checks that the result lies inside it
    /// (a second guard: the name check alone already rules out every escape).
    /// </summary>
    public static string Combine(string folder, string name)
    {
        Require(name, "file name");
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"The name '{Printable(name)}' leaves the folder '{root}'.");
        }

        return full;
    }

    /// <summary>A name as it may appear in an error text: control characters shown as '?', cut to a readable length.</summary>
    public static string Printable(string? name)
    {
        if (name is null)
        {
            return "(none)";
        }

        var cut = name.Length > 200 ? name[..200] + "..." : name;
        return string.Create(cut.Length, cut, static (span, source) =>
        {
            for (var i = 0; i < source.Length; i++)
            {
                span[i] = char.IsControl(source[i]) ? '?' : source[i];
            }
        });
    }
}
