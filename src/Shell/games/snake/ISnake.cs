using System.Numerics;

namespace SnakeGame;

/// <summary>The snake's body order and the direction of its next step.</summary>
public interface ISnake
{
    int HeadIndex { get; }

    int TailIndex { get; }

    /// <summary>The pending direction: the step that the next move makes.</summary>
    Vector3 NextMoveDir { get; }

    /// <summary>Steers with the keyboard's directions, each -1, 0 or +1.</summary>
    void GetMoveDir(int hor, int ver);

    /// <summary>Adds the segment <paramref name="index"/> as the new tail.</summary>
    void Bigger(int index);

    /// <summary>One step: the tail's segment becomes the head.</summary>
    void Move();
}
