using System.Numerics;
using PulseEngine;
using static PulseRoad.ScreenTemplates;

namespace PulseRoad;

/// <summary>The reward effect's template ("UI/UIRewardEffect") and the children the effect uses.</summary>
public sealed partial class UIRewardEffect
{
    public static class Nodes
    {
        /// <summary>"蒙版", the mask: it only blocks touches.</summary>
        public static readonly UINode Mask = new("蒙版");
        /// <summary>"金币特效", the coin effect.</summary>
        public static readonly UINode<UIParMove> Effect = new("金币特效");
        /// <summary>"目标", where the coins fly when there is no top bar.</summary>
        public static readonly UINode<RectTransform> Target = new("目标");
    }

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var mask = UIFactory.Image(Nodes.Mask.Name, root, Color.Clear);
        mask.RectTransform.Stretch();
        var effect = UIFactory.Stretched(Nodes.Effect.Name, root);
        effect.SceneObject.AddComponent<UIParMove>();
        // Where the coins go when there is no top bar: its usual place, top right.
        var target = UIFactory.Element(Nodes.Target.Name, root);
        target.Place(new Vector2(1, 1), new Vector2(100, 40), new Vector2(-30, -21), new Vector2(1, 1));
        root.AddComponent<ParamList>()
            .Add(Nodes.Mask, mask.SceneObject)
            .Add(Nodes.Effect, effect.SceneObject)
            .Add(Nodes.Target, target.SceneObject);
    }
}
