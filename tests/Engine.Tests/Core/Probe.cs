/*
 * Records the hooks it receives as "label.hook" entries, so tests can compare call order across
 * components that share one journal. Creation and enabling can happen inside AddComponent, so set
 * Journal and Label beforehand to catch them; otherwise they go to the probe's own list under "p".
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>A component that writes each hook it receives into a shared journal.</summary>
internal sealed class Probe : SceneComponent
{
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "p";

    public Action<Probe>? OnUpdateAction { get; set; }

    protected internal override void OnCreate() => Journal.Add($"{Label}.create");

    protected internal override void OnEnable() => Journal.Add($"{Label}.enable");

    protected internal override void OnStart() => Journal.Add($"{Label}.start");

    protected internal override void OnFixedUpdate() => Journal.Add($"{Label}.fixed");

    protected internal override void OnUpdate()
    {
        Journal.Add($"{Label}.update");
        // Runs after the entry is written, so an action that throws still leaves its update in the
        // journal.
        OnUpdateAction?.Invoke(this);
    }

    protected internal override void OnLateUpdate() => Journal.Add($"{Label}.late");

    protected internal override void OnGuiPass() => Journal.Add($"{Label}.gui");

    protected internal override void OnDisable() => Journal.Add($"{Label}.disable");

    protected internal override void OnDestroy() => Journal.Add($"{Label}.destroy");

    protected internal override void OnApplicationQuit() => Journal.Add($"{Label}.quit");
}
