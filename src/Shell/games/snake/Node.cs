namespace SnakeGame;

/// <summary>One cell of the board and what it holds.</summary>
public sealed class Node
{
    public enum E_Type
    {
        Block = 0,
        Wall = 1,
        Food = 2,
        Snake = 3,
    }

    public E_Type type = E_Type.Block;

    public override string ToString() => "[" + type + "]";
}
