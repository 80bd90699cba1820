using System.Numerics;
using System.Text.Json;

namespace Engine.Documents;

/// <summary>Small readings of JSON values shared by the reader and the binder.</summary>
internal static class ValueReader
{
    /// <summary>The numbers of an array of finite numbers that fit a float, or null.</summary>
    public static float[]? Numbers(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            return null;
        }

        var numbers = new float[element.GetArrayLength()];
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            if (Float(item) is not { } value)
            {
                return null;
            }

            numbers[i++] = value;
        }

        return numbers;
    }

    public static float? Float(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out var value) || !double.IsFinite(value)
            || Math.Abs(value) > float.MaxValue)
        {
            return null;
        }

        return (float)value;
    }

    /// <summary>An angle in degrees about z, or a quaternion [x, y, z, w] of non-zero length; null otherwise.</summary>
    public static Quaternion? Rotation(JsonElement element)
    {
        if (Float(element) is { } degrees)
        {
            return Transform.RotationZ(degrees);
        }

        if (Numbers(element) is { Length: 4 } q)
        {
            var rotation = new Quaternion(q[0], q[1], q[2], q[3]);
            var length = rotation.Length();
            return length > 1e-6f && float.IsFinite(length) ? Quaternion.Normalize(rotation) : null;
        }

        return null;
    }

    /// <summary>"a string", "an array", ... for messages about a value of the wrong kind.</summary>
    public static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
