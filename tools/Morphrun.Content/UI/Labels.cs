using Morphrun.Content.Shared;
using static Morphrun.Content.UI.UiNodes;

namespace Morphrun.Content.UI;

/// <summary>
/// The HUD's label templates: the floating tip (ui/tip, a text with an outline that rises and
/// fades) and the name label over a runner (ui/name_label). Both are cloned under the HUD, which
/// places them in screen pixels; sizes suit a 720-wide screen and stay legible from 540 to 1080.
/// </summary>
public sealed class Labels : IContentModule
{
    public string Name => "labels";
    public string Summary => "the HUD's tip and name-label templates (ui/tip, ui/name_label)";

    public void Run(ContentOutput output)
    {
        output.WriteJson("ui/tip.json", Element("Tip", At(0.5, 0.5, 0, 0, 420, 90),
            [Text("+10", 56, color: "#FFF27A"), Outline("#5A2A00", 3, -3)]));
        output.WriteJson("ui/name_label.json", Element("NameLabel", At(0.5, 0.5, 0, 0, 260, 52),
            [Text("Runner", 30), Outline("#1F3A5FCC", 2, -2)]));
    }
}
