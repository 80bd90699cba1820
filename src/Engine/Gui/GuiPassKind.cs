namespace Engine;

/// <summary>What a GUI pass does: handle one mouse event of the frame, or draw.</summary>
internal enum GuiPassKind
{
    Repaint = 0,
    MouseDown = 1,
    MouseUp = 2,
}
