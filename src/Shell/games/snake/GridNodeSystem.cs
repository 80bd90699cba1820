using System.Text;
using Engine;
using Framework.Architecture;

namespace SnakeGame;

/// <summary>
/// Keeps what every cell holds, finds free cells for the snake and the food, and decides each step: game over on
/// a wall or the body, a meal on the food, otherwise a plain move.
/// </summary>
public sealed class GridNodeSystem : ArchitectureSystem, IGridNodeSystem
{
    /// <summary>The line written when the snake fills the board and no cell is left for food.</summary>
    public const string BoardFullLog = "Board full";

    private Node[,]? mNodes;

    // Reused by every search so that a meal allocates nothing.
    private readonly List<GridPos> mFreeCells = [];

    protected override void OnInit()
    {
        RegisterEvent<SnakeBiggerEvent>(OnSnakeBigger);
        RegisterEvent<SnakePosUpdateEvent>(OnSnakePosUpdate);
        RegisterEvent<CreateFoodEvent>(OnFoodCreated);
    }

    public void CreateGrid(int w, int h)
    {
        // A kept array must have room for every row and column, not only as many cells.
        if (mNodes is null || mNodes.GetLength(0) < w || mNodes.GetLength(1) < h)
        {
            mNodes = new Node[w, h];
        }

        for (var i = 0; i < w; i++)
        {
            for (var j = 0; j < h; j++)
            {
                var node = mNodes[i, j] ??= new Node();
                node.type = i == 0 || i == w - 1 || j == 0 || j == h - 1 ? Node.E_Type.Wall : Node.E_Type.Block;
                SendEvent(new CreateGridEvent { type = node.type, pos = new(j, i) });
            }
        }
    }

    public Node GetNode(int x, int y) => Nodes[x, y];

    public GridPos? FindBlockPos(int w, int h)
    {
        var nodes = Nodes;
        mFreeCells.Clear();
        for (var a = 1; a < w - 1; a++)
        {
            for (var b = 1; b < h - 1; b++)
            {
                if (nodes[a, b].type == Node.E_Type.Block)
                {
                    mFreeCells.Add(new GridPos(a, b));
                }
            }
        }

        if (mFreeCells.Count == 0)
        {
            SendEvent(new GameOverEvent());
            Log.Info(BoardFullLog);
            return null;
        }

        return mFreeCells[RandomRange.Current.Range(0, mFreeCells.Count)];
    }

    public override string ToString()
    {
        if (mNodes is null)
        {
            return string.Empty;
        }

        var text = new StringBuilder();
        for (var i = 0; i < mNodes.GetLength(0); i++)
        {
            for (var j = 0; j < mNodes.GetLength(1); j++)
            {
                if (j > 0)
                {
                    text.Append(',');
                }

                text.Append(mNodes[i, j]);
            }

            text.Append('\n');
        }

        return text.ToString();
    }

    private Node[,] Nodes => mNodes ?? throw new InvalidOperationException("The grid has not been created yet.");

    private void OnSnakeBigger(SnakeBiggerEvent e) => Nodes[e.x, e.y].type = Node.E_Type.Snake;

    private void OnFoodCreated(CreateFoodEvent e) => Nodes[e.pos.x, e.pos.y].type = Node.E_Type.Food;

    private void OnSnakePosUpdate(SnakePosUpdateEvent e)
    {
        var nodes = Nodes;
        var head = nodes[(int)e.head.Y, (int)e.head.X];
        switch (head.type)
        {
            case Node.E_Type.Wall or Node.E_Type.Snake:
                SendEvent(new GameOverEvent());
                Log.Info(head.type.ToString());
                return;

            case Node.E_Type.Food:
                // The snake grows into the cell its tail just left; the head's cell still reads as food while the
                // next food is searched, so neither can be chosen.
                SendEvent(new EatFoodEvent { x = (int)e.last.Y, y = (int)e.last.X });
                if (FindBlockPos(nodes.GetLength(0), nodes.GetLength(1)) is { } food)
                {
                    SendEvent(new CreateFoodEvent { pos = food });
                }

                head.type = Node.E_Type.Snake;
                return;

            default:
                head.type = Node.E_Type.Snake;
                nodes[(int)e.last.Y, (int)e.last.X].type = Node.E_Type.Block;
                return;
        }
    }
}
