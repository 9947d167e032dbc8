/*
 * Registers six player shapes under names starting with Game/Player/, each as a lambda that fills
 * in the root object it is given. They all go through Build, which makes a model child, lets the
 * shape's callback hang primitives on it, and then gives the root what the characters share:
 * trail, collision sphere and player components. A new shape therefore needs just a callback, and
 * a change in Build reaches all six.
 */
using System.Numerics;
using PulseEngine;
using static PulseRoad.ContentKit;

namespace PulseRoad;

/// <summary>The characters: a ball and other shapes from primitives, each resting on the tile top.</summary>
public static class CharacterContent
{
    public const string PlayerTag = "Player";

    public static void Register(TemplateRegistry t)
    {
        t.Register("Game/Player/Ball", root => Build(root, model =>
        {
            Mesh(model, "ball", MeshKind.Sphere, new Vector3(0, 0.5f, 0), new Vector3(1f), Hex("#FFFFFF"), Hex("#7FEFFF") * 0.55f);
            Mesh(model, "band", MeshKind.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(1.04f, 0.12f, 1.04f), Hex("#35F2FF"), Hex("#35F2FF"), unlit: true);
        }));
        t.Register("Game/Player/Cube", root => Build(root, model =>
        {
            var c = Mesh(model, "cube", MeshKind.Box, new Vector3(0, 0.5f, 0), new Vector3(0.85f), Hex("#FF5AA5"), Hex("#FF5AA5") * 0.5f);
            // PlayerRotation sits on the mesh object and not on the root, which carries the
            // collision sphere and Player, so the look stays apart from them.
            c.SceneObject.AddComponent<PlayerRotation>().value = new Vector3(4, 3, 0);
        }));
        t.Register("Game/Player/Gem", root => Build(root, model =>
        {
            var g = Mesh(model, "gem", MeshKind.Box, new Vector3(0, 0.55f, 0), new Vector3(0.7f), Hex("#8CFFB4"), Hex("#3CFF8F") * 0.6f);
            g.Transform.LocalEulerAngles = new Vector3(45, 45, 0);
            g.SceneObject.AddComponent<PlayerRotation>().value = new Vector3(0, 6, 0);
        }));
        t.Register("Game/Player/Capsule", root => Build(root, model =>
        {
            Mesh(model, "body", MeshKind.Cylinder, new Vector3(0, 0.55f, 0), new Vector3(0.7f, 0.5f, 0.7f), Hex("#FFC84A"), Hex("#FFC84A") * 0.4f);
            Mesh(model, "top", MeshKind.Sphere, new Vector3(0, 0.8f, 0), new Vector3(0.7f), Hex("#FFC84A"), Hex("#FFC84A") * 0.4f);
            Mesh(model, "bottom", MeshKind.Sphere, new Vector3(0, 0.3f, 0), new Vector3(0.7f), Hex("#FFC84A"), Hex("#FFC84A") * 0.4f);
        }));
        t.Register("Game/Player/Ring", root => Build(root, model =>
        {
            var ring = Empty(model, "ring", new Vector3(0, 0.55f, 0));
            for (int i = 0; i < 8; i++)
            {
                // Eight beads split the circle into steps of 45 degrees: bead 2 gets a quarter
                // turn and lands at x 0, y 0.42.
                float a = i * MathF.Tau / 8;
                Mesh(ring, "bead" + i, MeshKind.Sphere, new Vector3(MathF.Cos(a) * 0.42f, MathF.Sin(a) * 0.42f, 0), new Vector3(0.28f),
                    Hex("#C9A8FF"), Hex("#9C6BFF") * 0.7f);
            }
            ring.AddComponent<PlayerRotation>().value = new Vector3(0, 6, 0);
        }));
        t.Register("Game/Player/Star", root => Build(root, model =>
        {
            var star = Empty(model, "star", new Vector3(0, 0.55f, 0));
            for (int i = 0; i < 3; i++)
            {
                var ray = Mesh(star, "ray" + i, MeshKind.Box, Vector3.Zero, new Vector3(1f, 0.26f, 0.26f), Hex("#FFE45C"), Hex("#FFB800") * 0.7f);
                // A bar reaches out on both sides of the centre, so three bars at 0, 60 and 120
                // degrees give six points.
                ray.Transform.LocalEulerAngles = new Vector3(0, 0, i * 60);
            }
            star.AddComponent<PlayerRotation>().value = new Vector3(0, 0, 5);
        }));
    }

    static void Build(SceneObject root, Action<SceneObject> shape)
    {
        root.Tag = PlayerTag;
        var model = Empty(root, "model", Vector3.Zero);
        shape(model);
        var trail = Particles(root, "trail", new Vector3(0, 0.5f, 0), Hex("#FFFFFF").WithAlpha(0.7f), Hex("#35F2FF").WithAlpha(0), 0, 0.1f, 0.4f, 0.35f, 0.18f);
        // With a burst of 0 the trail comes from Rate alone. World space leaves the particles
        // behind as the character moves on; in the local space that Particles sets, they would
        // travel along with it.
        trail.Space = SimulationSpace.World;
        trail.Rate = 40;
        trail.Looping = true;
        trail.Gravity = Vector3.Zero;
        trail.PlayOnEnable = true;
        root.AddComponent<SphereVolume>().Radius = 0.5f;
        root.GetComponent<SphereVolume>()!.Center = new Vector3(0, 0.5f, 0);
        root.AddComponent<Player>();
        root.AddComponent<IAni>();
    }
}
