namespace Engine;

/// <summary>The drawing pass of the components' GUI hooks, after the sprites and the widgets.</summary>
internal sealed class GuiHookPass(World world) : IDrawPass
{
    public int DrawOrder => Engine.DrawOrder.Gui;

    public void Draw() => world.Hooks.RunGuiPasses();
}
