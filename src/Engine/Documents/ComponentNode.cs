using System.Text.Json;

namespace Engine.Documents;

/// <summary>A component as a document names it: its type's full name and the fields it sets, in order.</summary>
internal sealed class ComponentNode
{
    public required string TypeName { get; init; }

    public List<(string Name, JsonElement Value)> Fields { get; } = [];

    /// <summary>"Root/Panel: component 'Game.Button'", for errors.</summary>
    public required string Place { get; init; }
}
