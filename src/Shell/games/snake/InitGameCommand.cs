using System.Numerics;
using Engine;
using Framework.Architecture;

namespace SnakeGame;

/// <summary>Sets up a game: centres the camera, builds the grid, places the snake and the first food, then starts the steps.</summary>
public sealed class InitGameCommand : ArchitectureCommand
{
    private readonly int mapW;
    private readonly int mapH;

    public InitGameCommand(int w, int h)
    {
        mapW = w;
        mapH = h;
    }

    protected override void OnExecute()
    {
        CenterCamera(mapW, mapH);
        var grid = GetSystem<IGridNodeSystem>();
        grid.CreateGrid(mapW, mapH);

        // No free interior cell (a board too small for a snake and its food) ends the game before it starts:
        // the grid has sent the game over, and no step is ever scheduled.
        if (grid.FindBlockPos(mapW, mapH) is not { } snakePos)
        {
            return;
        }

        // The new segment marks its cell at once, so the food's search below cannot choose it.
        GetSystem<ISnakeSystem>().CreateSnake(snakePos.x, snakePos.y);
        if (grid.FindBlockPos(mapW, mapH) is not { } foodPos)
        {
            return;
        }

        SendEvent(new CreateFoodEvent { pos = foodPos });
        SendEvent(new GameInitEndEvent());
    }

    private static void CenterCamera(int w, int h)
    {
        if (OrthographicCamera.Main is not { } camera)
        {
            Log.Warning("No main camera to centre on the board.");
            return;
        }

        camera.Transform.LocalPosition = new Vector3((w - 1) * 0.5f, (h - 1) * 0.5f, -10f);
        camera.OrthographicSize = Math.Max(w, h) * 0.5f;
    }
}
