using System.Numerics;
using Engine;
using ZelkFramework;

namespace SnakeGame;

/// <summary>
/// The order of the snake's segments, head first, in a circular array: a step is one rotation, growth one append.
/// </summary>
public sealed class Snake : ISnake
{
    private readonly VernierArray<int> mBodys = new();
    private Vector3 mNextMoveDir = Vector3.UnitX;

    // The step the last move made (right before the first one). Turns are judged against it rather than against
    // the pending direction, so two quick turns within one step period cannot point the head back into the neck.
    private Vector3 mLastMoveDir = Vector3.UnitX;

    public int HeadIndex => mBodys.GetFirst();

    public int TailIndex => mBodys.GetLast();

    public Vector3 NextMoveDir => mNextMoveDir;

    /// <summary>The direction of the last step made; right before the first step.</summary>
    public Vector3 LastMoveDir => mLastMoveDir;

    /// <summary>
    /// A single segment turns any way, its reverse included, horizontal input first. A longer snake only turns
    /// across the direction of its last step: after a horizontal step vertical input turns it and horizontal
    /// input is ignored, and the other way round.
    /// </summary>
    public void GetMoveDir(int hor, int ver)
    {
        if (mBodys.Count < 2)
        {
            if (hor != 0)
            {
                mNextMoveDir = Vector3.UnitX * hor;
            }
            else if (ver != 0)
            {
                mNextMoveDir = Vector3.UnitY * ver;
            }

            return;
        }

        if (mLastMoveDir.X != 0f)
        {
            if (ver != 0 && mLastMoveDir.Y == 0f)
            {
                mNextMoveDir = Vector3.UnitY * ver;
            }
        }
        else if (hor != 0 && mLastMoveDir.Y != 0f)
        {
            mNextMoveDir = Vector3.UnitX * hor;
        }
    }

    public void Bigger(int index) => mBodys.AddLast(index);

    public void Move()
    {
        mLastMoveDir = mNextMoveDir;
        mBodys.LoopPos();
        Log.Info(mBodys.ToString());
    }

    /// <summary>The segment indices in body order, head first.</summary>
    public int[] BodyOrder()
    {
        var order = new int[mBodys.Count];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = mBodys[i];
        }

        return order;
    }
}
