/*
 * Draws the labels of DrawingLayout on each GUI pass, pairing every text with the place computed
 * for the same index.
 */
using Engine;

namespace Bench;

/// <summary>Shows the benchmark's six labels through the immediate-mode GUI.</summary>
internal sealed class LabelsGui : SceneComponent
{
    /// <summary>
    /// Built once and reused by every pass.
    /// </summary>
    private readonly GuiStyle _style = new() { FontSize = (int)DrawingLayout.LabelFontSize, TextColor = ColorRgba.White };

    protected override void OnGuiPass()
    {
        for (var i = 0; i < DrawingLayout.Labels.Length; i++)
        {
            Gui.Label(DrawingLayout.Label(i), DrawingLayout.Labels[i], _style);
        }
    }
}
