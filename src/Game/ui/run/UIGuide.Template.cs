using System.Numerics;
using PulseEngine;
using static PulseRoad.RunTemplates;

namespace PulseRoad;

/// <summary>The tutorial pages' template ("UI/UIGuide") and the child the window uses.</summary>
public sealed partial class UIGuide
{
    public static class Nodes
    {
        /// <summary>"教程", the tutorial pages (page i on the screen of the i-th run).</summary>
        public static readonly UINode Pages = new("教程");
    }

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var page0 = GuidePage(root, "Page0", "guide_drag", "guide_hold", true);
        var page1 = GuidePage(root, "Page1", "guide_land", "tip_2", false);
        root.AddComponent<ParamList>().AddNodeArray(Nodes.Pages.Name, page0, page1);
    }
}
