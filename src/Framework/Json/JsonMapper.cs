using System.Text.Json;

namespace Framework.Json;

/// <summary>Maps JSON texts onto plain values.</summary>
public static class JsonMapper
{
    /// <summary>Parses a JSON array of strings, in order; anything else (another value, a null or non-string item, bad JSON) is a <see cref="JsonException"/>.</summary>
    public static List<string> ToStringList(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Array)
        {
            throw new JsonException($"Expected a JSON array of strings, found {Describe(root.ValueKind)}.");
        }

        var items = new List<string>(root.GetArrayLength());
        var index = 0;
        foreach (var item in root.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
            {
                throw new JsonException($"Expected a string at index {index} of the array, found {Describe(item.ValueKind)}.");
            }

            items.Add(item.GetString()!);
            index++;
        }

        return items;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
