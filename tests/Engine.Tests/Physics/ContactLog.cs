/*
 * Turns trigger and collision callbacks into "kind:name" strings in arrival order, so a test can
 * compare the whole history with one list.
 */
using Engine;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Writes every physics callback it receives, with the other object's name.</summary>
internal sealed class ContactLog : SceneComponent
{
    public List<string> Events { get; } = [];

    public Action<ContactLog, Collider>? OnEntered { get; set; }

    public int Count(string kind) => Events.Count(e => e.StartsWith(kind + ":", StringComparison.Ordinal));

    protected internal override void OnCollisionBegan(Collider other) => Events.Add($"began:{other.SceneObject.Name}");

    protected internal override void OnTriggerEntered(Collider other)
    {
        // The event is stored before the hook runs, so it stays recorded even if the hook moves or
        // creates objects.
        Events.Add($"entered:{other.SceneObject.Name}");
        OnEntered?.Invoke(this, other);
    }

    protected internal override void OnTriggerExited(Collider other) => Events.Add($"exited:{other.SceneObject.Name}");
}
