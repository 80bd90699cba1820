using System.Numerics;
using Engine;
using Engine.Documents;
using Engine.Physics;
using Engine.Resources;

namespace Vantorin;

/// <summary>
/// The grid level editor: paints ground tiles and player start marks on one-unit cells under the mouse, erases
/// them, and saves its object's children as a level file. The highlight sprite lives outside the editor's object,
/// without a collider, so that it is neither saved nor found under the mouse.
/// </summary>
public sealed class LevelEditor : SceneComponent
{
    public const string GroundResource = "Ground";
    public const string PlayerItemName = "Player";

    private static readonly ColorRgba s_drawOccupied = new(1f, 0f, 0f, 0.5f);
    private static readonly ColorRgba s_eraseOccupied = new(1f, 0.5f, 0f, 0.5f);
    private static readonly ColorRgba s_drawEmpty = new(1f, 1f, 1f, 0.5f);
    private static readonly ColorRgba s_eraseEmpty = new(0f, 0f, 1f, 0.5f);
    private static readonly ColorRgba s_playerTint = new(0f, 1f, 1f, 1f);

    private OperateMode mCurrentOperateMode = OperateMode.Draw;
    private BrushType mCurrentBrusyType = BrushType.Ground;
    private GuiStyle? mModeLabelStyle;
    private GuiStyle? mButtonStyle;
    private GuiStyle? mRightButtonStyle;

    /// <summary>The cell highlight (scene data).</summary>
    public SpriteDrawer? EmptyHighlight;

    private bool mCanDraw;
    private SceneObject? mCurrentObjectMouseOn;

    public enum OperateMode
    {
        Draw = 0,
        Erase = 1,
    }

    public enum BrushType
    {
        Ground = 0,
        Player = 1,
    }

    /// <summary>The current tool.</summary>
    public OperateMode Mode => mCurrentOperateMode;

    /// <summary>What drawing places.</summary>
    public BrushType Brush => mCurrentBrusyType;

    /// <summary>The cell of a world point: cells are one unit wide and centred on whole numbers.</summary>
    public static Vector2 CellOf(Vector2 worldPoint) =>
        new((float)Math.Floor(worldPoint.X + 0.5d), (float)Math.Floor(worldPoint.Y + 0.5d));

    protected override void OnStart()
    {
        if (EmptyHighlight is null)
        {
            Log.Error($"The level editor on '{Name}' has no highlight sprite; it cannot follow the mouse.");
        }
    }

    protected override void OnUpdate()
    {
        var camera = OrthographicCamera.Main;
        if (camera is null || EmptyHighlight is null)
        {
            return;
        }

        var mouse = Input.MousePosition;
        var world = camera.ScreenToWorldPoint(mouse);
        var guiHoldsMouse = Gui.HotControl != 0;
        EmptyHighlight.SceneObject.SetActive(!guiHoldsMouse);
        var cell = CellOf(new Vector2(world.X, world.Y));

        var highlight = EmptyHighlight.Transform.Position;
        if (MathF.Abs(highlight.X - cell.X) >= 0.1f || MathF.Abs(highlight.Y - cell.Y) >= 0.1f)
        {
            RefreshHover(camera, mouse, cell);
        }

        if ((Input.IsButtonPressed(MouseButton.Left) || Input.IsButtonHeld(MouseButton.Left)) && !guiHoldsMouse)
        {
            if (mCanDraw && mCurrentOperateMode == OperateMode.Draw)
            {
                Place(cell);
                mCanDraw = false;
            }
            else if (mCurrentObjectMouseOn is { IsDestroyed: false, IsDestroyRequested: false } && mCurrentOperateMode == OperateMode.Erase)
            {
                mCurrentObjectMouseOn.Destroy();
                mCurrentObjectMouseOn = null;
            }
        }
    }

    protected override void OnGuiPass()
    {
        var width = ScreenSize.Width;
        var height = ScreenSize.Height;
        mModeLabelStyle ??= new GuiStyle(Gui.Skin.Label) { FontSize = 30, Alignment = TextAlignment.MiddleCenter };
        mButtonStyle ??= new GuiStyle(Gui.Skin.Button) { FontSize = 30 };
        mRightButtonStyle ??= new GuiStyle(Gui.Skin.Button) { FontSize = 25 };

        Gui.Label(new RectF((width / 2f) - 150f, 10f, 300f, 50f), ModeText(), mModeLabelStyle);
        if (Gui.Button(new RectF(10f, 10f, 150f, 50f), "绘制", mButtonStyle))
        {
            mCurrentOperateMode = OperateMode.Draw;
        }

        var eraseClicked = Gui.Button(new RectF(10f, 60f, 150f, 50f), "橡皮", mButtonStyle);
        if (eraseClicked)
        {
            mCurrentOperateMode = OperateMode.Erase;
        }

        if (!eraseClicked && mCurrentOperateMode == OperateMode.Draw)
        {
            if (Gui.Button(new RectF(width - 110f, 10f, 100f, 50f), "地块", mRightButtonStyle))
            {
                mCurrentBrusyType = BrushType.Ground;
            }

            if (Gui.Button(new RectF(width - 110f, 70f, 100f, 50f), "主角", mRightButtonStyle))
            {
                mCurrentBrusyType = BrushType.Player;
            }
        }

        if (Gui.Button(new RectF(width - 110f, height - 60f, 100f, 50f), "保存", mRightButtonStyle))
        {
            Log.Info("保存");
            Save();
        }
    }

    /// <summary>
    /// Saves every direct child of the editor's object, in child order, as a new level file named by the local
    /// time; returns its path, or null when the folder or the file could not be written (logged as an error).
    /// </summary>
    public string? Save()
    {
        var items = new List<LevelItemInfo>(Transform.ChildCount);
        foreach (var child in Transform.Children)
        {
            // An erased tile waits for the end of the frame to go; it is no longer part of the level.
            if (child.Owner.IsDestroyRequested)
            {
                continue;
            }

            var position = child.Position;
            items.Add(new LevelItemInfo(child.Owner.Name, position.X, position.Y));
        }

        var document = LevelFile.Build(items);
        var folder = LevelFile.FolderOf(AppServices.Current.PersistentDataFolder);
        Log.Info(folder);
        try
        {
            Directory.CreateDirectory(folder);
            return LevelFile.SaveNew(folder, document, DateTime.Now);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The level could not be saved in {folder}: {ex.Message}");
            return null;
        }
    }

    private void RefreshHover(OrthographicCamera camera, Vector2 mouse, Vector2 cell)
    {
        EmptyHighlight!.Transform.Position = new Vector3(cell.X, cell.Y, -9f);
        var origin = camera.ScreenPointToRay(mouse).Origin;
        var found = PhysicsSpace.ColliderAt(new Vector2(origin.X, origin.Y));
        var drawing = mCurrentOperateMode == OperateMode.Draw;
        if (found is not null)
        {
            EmptyHighlight.Color = drawing ? s_drawOccupied : s_eraseOccupied;
            mCanDraw = false;
            mCurrentObjectMouseOn = found.SceneObject;
        }
        else
        {
            EmptyHighlight.Color = drawing ? s_drawEmpty : s_eraseEmpty;
            mCurrentObjectMouseOn = null;
            mCanDraw = true;
        }
    }

    private void Place(Vector2 cell)
    {
        var template = BuiltInResources.Load<ObjectTemplate>(GroundResource);
        if (template is null)
        {
            Log.Error($"The level editor cannot draw: there is no built-in resource '{GroundResource}'.");
            return;
        }

        var tile = template.Instantiate(Transform);
        tile.Transform.Position = new Vector3(cell.X, cell.Y, 0f);
        if (mCurrentBrusyType == BrushType.Player)
        {
            tile.Name = PlayerItemName;
            if (tile.GetComponentInTree<SpriteDrawer>() is { } sprite)
            {
                sprite.Color = s_playerTint;
            }
        }
        else
        {
            tile.Name = GroundResource;
        }
    }

    private string ModeText() => mCurrentOperateMode switch
    {
        OperateMode.Erase => "Erase",
        _ => mCurrentBrusyType == BrushType.Player ? "Draw:Player" : "Draw:Ground",
    };

    /// <summary>One saved item: the object's name and its world position.</summary>
    public sealed record LevelItemInfo(string Name, float X, float Y);
}
