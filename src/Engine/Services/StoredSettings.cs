using System.Text.Json;

namespace Engine;

/// <summary>
/// Integers stored by string key in a small JSON file in the persistent data folder. Each change is written
/// at once through a temporary file and a rename, so a crash leaves the old file or the new one, never half
/// of one. A damaged file is reported once and read as empty.
/// </summary>
public sealed class StoredSettings
{
    public const string FileName = "settings.json";

    private readonly string _path;
    private Dictionary<string, int>? _values;

    public StoredSettings(string persistentFolder) => _path = Path.Combine(persistentFolder, FileName);

    public static StoredSettings Current => World.Current.Storage;

    public string FilePath => _path;

    public bool HasKey(string key) => Values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (Values.Remove(key))
        {
            Save();
        }
    }

    private Dictionary<string, int> Values => _values ??= Load();

    private Dictionary<string, int> Load()
    {
        if (!File.Exists(_path))
        {
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }

        try
        {
            var loaded = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(_path));
            return loaded is null ? new(StringComparer.Ordinal) : new(loaded, StringComparer.Ordinal);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Stored settings in {_path} are unreadable and are treated as empty: {ex.Message}");
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }
    }

    private void Save() => AtomicFile.WriteAllBytes(_path, JsonSerializer.SerializeToUtf8Bytes(Values));
}
