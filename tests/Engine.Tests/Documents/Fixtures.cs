// Only documents assign most of these fields.
#pragma warning disable CS0649

using System.Numerics;
using Engine;

namespace Engine.Tests.Documents;

internal enum Mood
{
    Calm,
    Angry,
}

[Flags]
internal enum Sides
{
    None = 0,
    Left = 1,
    Right = 2,
}

/// <summary>A plain record a document fills in (as the window's localisation rows are).</summary>
internal sealed class Row
{
    public string Key = string.Empty;

    public string English { get; set; } = string.Empty;

    public Marker? Owner;
}

internal struct Cell
{
    public int X;
    public int Y;
}

/// <summary>A component with a field of every kind a document can set.</summary>
internal sealed class Kinds : SceneComponent
{
    public int Count;
    public long Big;
    public byte Small;
    public float Speed;
    public double Exact;
    public bool Flag;
    public string? Text;
    public Mood Mood;
    public Sides Sides;
    public Vector2 Offset;
    public Vector3 Point;
    public Quaternion Turn;
    public ColorRgba Tint;
    public Sprite? Image;
    public List<int> Numbers = [];
    public string[] Words = [];
    public List<Row> Rows = [];
    public Cell Cell;
    public int? Maybe = 5;
    public SceneObject? Target;
    public Transform? Place;
    public Marker? Marker;
    public List<Marker> Markers = [];
    private int _hidden;

    public float Settable { get; set; }

    public int Hidden => _hidden;

    /// <summary>What the creation hook saw of the referenced marker's object.</summary>
    public string? MarkerObjectAtCreate { get; private set; }

    protected internal override void OnCreate() => MarkerObjectAtCreate = Marker?.SceneObject?.Name;
}

internal sealed class Marker : SceneComponent
{
    public string Label = string.Empty;

    public int Creates { get; private set; }

    protected internal override void OnCreate() => Creates++;
}

/// <summary>Refuses every value it is given, so that a build fails after its objects exist.</summary>
internal sealed class Picky : SceneComponent
{
    public int Plain { set => throw new InvalidOperationException("no numbers today"); }

    public SceneObject? Target { set => throw new InvalidOperationException("no objects today"); }
}
