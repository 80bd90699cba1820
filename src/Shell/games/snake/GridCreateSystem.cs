/*
 * Draws the board purely in response to events. Each CreateGridEvent takes the next sprite in the
 * list, and GameInitEndEvent rewinds the index so that a later grid starts again from the first
 * sprite. The food has a single sprite, made in OnInit and moved by each CreateFoodEvent.
 */
using System.Numerics;
using Engine;
using Engine.Resources;
using Framework.Architecture;

namespace SnakeGame;

/// <summary>
/// Turns the grid's cells into sprites under "GameMap" (one pooled sprite per cell, reused if a grid is built
/// again) and moves the food's sprite to each new food cell.
/// </summary>
public sealed class GridCreateSystem : ArchitectureSystem, IGridCreateSystem
{
    private readonly List<SpriteDrawer> renders = new(16);
    private Transform? MapRoot;
    private Sprite? mWallSprite;
    private int mBlockIndex;
    private Transform? mFoodTrans;

    protected override void OnInit()
    {
        mWallSprite = BuiltInResources.Load<Sprite>("Sprites/Block");
        MapRoot = new SceneObject("GameMap").Transform;

        var food = new SceneObject("Food").AddComponent<SpriteDrawer>();
        food.Sprite = BuiltInResources.Load<Sprite>("Sprites/Circle");
        food.Color = SnakeColors.Food;
        // Snake segments use 2, so the head is drawn over the food.
        food.SortingOrder = 1;
        mFoodTrans = food.Transform;

        RegisterEvent<CreateGridEvent>(OnGridCreated);
        RegisterEvent<CreateFoodEvent>(OnFoodCreated);
        RegisterEvent<GameInitEndEvent>(OnGameInitEnd);
    }

    private void OnGridCreated(CreateGridEvent e)
    {
        // Equal only when each existing sprite is already taken by this grid; a first 20 by 20
        // board therefore creates 400.
        if (mBlockIndex == renders.Count)
        {
            // The object keeps the name of the first cell type it drew; reuse resets colour and
            // position only.
            renders.Add(new SceneObject(e.type.ToString()).AddComponent<SpriteDrawer>());
        }

        var render = renders[mBlockIndex];
        render.Color = e.type == Node.E_Type.Wall ? SnakeColors.Wall : SnakeColors.Block;
        render.Transform.LocalPosition = new Vector3(e.pos.X, e.pos.Y, 0f);
        render.Transform.SetParent(MapRoot, keepWorldPlacement: true);
        render.Sprite = mWallSprite;
        mBlockIndex++;
    }

    /// <summary>
    /// Grid indices are swapped into world axes: row 3, column 7 lands at (7, 3).
    /// </summary>
    private void OnFoodCreated(CreateFoodEvent e) => mFoodTrans!.LocalPosition = new Vector3(e.pos.y, e.pos.x, 0f);

    private void OnGameInitEnd(GameInitEndEvent e) => mBlockIndex = 0;
}
