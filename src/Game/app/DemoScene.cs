/*
 * Builds a placeholder view entirely in code. Build runs through once, placing the camera, the
 * tiles and the ball; after that the ball's tween and the caption component attached to it carry
 * on by themselves.
 */
using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>A small 3D scene shown while the level is not built yet: a road of boxes, a bouncing ball, a line of text.</summary>
public static class DemoScene
{
    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60;
        camObj.Transform.Position = new Vector3(0, 4.5f, -7);
        camObj.Transform.EulerAngles = new Vector3(22, 0, 0);

        var colors = new[] { Color.FromHex("#31E1F7"), Color.FromHex("#FF4FD8"), Color.FromHex("#7C5CFF") };
        for (int i = 0; i < 24; i++)
        {
            var tile = new SceneObject($"Tile{i}");
            var r = tile.AddComponent<MeshRenderer>();
            r.Mesh = MeshKind.Box;
            // The remainder cycles the palette: tiles 0, 3 and 6 share the first colour.
            r.Material.Color = colors[i % colors.Length];
            r.Material.SetColor("_EmissionColor", colors[i % colors.Length] * 0.25f);
            // Centres lie 3 apart along z, from 0 to 69, while the sine sways x within 1.5 either
            // way; tile 1 sits near x 0.97.
            tile.Transform.Position = new Vector3(MathF.Sin(i * 0.7f) * 1.5f, 0, i * 3f);
            tile.Transform.LocalScale = new Vector3(3f, 0.2f, 1.6f);
        }

        var ball = new SceneObject("Ball");
        var br = ball.AddComponent<MeshRenderer>();
        br.Mesh = MeshKind.Sphere;
        br.Material.Color = Color.White;
        br.Material.SetColor("_EmissionColor", new Color(0.3f, 0.3f, 0.35f));
        ball.Transform.Position = new Vector3(0, 0.6f, 0);
        ball.Transform.LocalScale = new Vector3(0.8f);
        // Rises from 0.6 to 2.4 in 0.25 seconds, then runs back; -1 repeats this without end.
        ball.Transform.TweenMoveY(2.4f, 0.25f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        ball.AddComponent<DemoCaption>();
    }

    sealed class DemoCaption : Component
    {
        protected override void LateUpdate()
        {
            var w = SceneObject.World;
            // Starting at x 0 with the full design width centres the text across the design area.
            w.Overlay.Text("PulseRoad", new Vector2(0, 80), 48, Color.White, TextAlign.Center, width: w.DesignSize.X);
            w.Overlay.Text("the road is being built...", new Vector2(0, 140), 24, new Color(0.8f, 0.85f, 1f), TextAlign.Center, width: w.DesignSize.X);
        }
    }
}
