/*
 * Builds the road's tiles and effects out of primitives and registers them by name, together with
 * the characters. Register is the entry point: it adds two tiles and two landing flashes for each
 * skin, then the effects that do not depend on a skin. The builders fill the root object they are
 * handed and keep no state between calls. Their flashes share one pattern: a disc with an _Alpha
 * value hangs under a child of its own, and FlashOnEnable on that child scales and fades it
 * whenever it is enabled, while the particles beside it keep their size.
 */
using System.Numerics;
using PulseEngine;
using static PulseRoad.ContentKit;

namespace PulseRoad;

/// <summary>Tile, effect and character templates, built from primitives.</summary>
public static class RoadContent
{
    /// <summary>One road skin's look: tile colours per theme and scenery, glow, accent.</summary>
    sealed record Skin(string Model, int Number, Color Edge, Color Accent, Color[] Neon, Color[] Sunset);

    /// <summary>
    /// Number becomes the suffix of the skin's wide tile and flash names, so two skins must not
    /// share one. Neon needs at least three colours, because BuildTile reads Neon[0] to Neon[2] for
    /// the bands of the wide tile.
    /// </summary>
    static readonly Skin[] Skins =
    {
        new("RoadNeon", 1, Hex("#E8FDFF"), Hex("#35F2FF"),
            new[] { Hex("#2BD9FF"), Hex("#FF3FD2"), Hex("#8CFF5A") },
            new[] { Hex("#FFB347"), Hex("#FF6F91"), Hex("#FFD86B") }),
        new("RoadSunset", 2, Hex("#FFF1DC"), Hex("#FF8A3D"),
            new[] { Hex("#FF7A59"), Hex("#FFC15E"), Hex("#FF4F8B") },
            new[] { Hex("#FF9248"), Hex("#FF5E62"), Hex("#FFD36E") }),
        new("RoadIce", 3, Hex("#FFFFFF"), Hex("#9BE7FF"),
            new[] { Hex("#A8E9FF"), Hex("#C9B8FF"), Hex("#8FFFE0") },
            new[] { Hex("#BDEBFF"), Hex("#FFD6F0"), Hex("#DFFFF4") }),
    };

    public static void Register(TemplateRegistry t)
    {
        foreach (var s in Skins)
        {
            // The foreach variable is fresh on each pass, so these lambdas keep their own skin
            // however late the registry calls them.
            t.Register("Game/Road/" + s.Model, root => BuildTile(root, s, wide: false));
            t.Register("Game/Road/RoadChangeColor" + s.Number, root => BuildTile(root, s, wide: true));
            t.Register("Game/Road/Effect/Jizhong" + s.Number, root => BuildHit(root, s.Accent, combo: false));
            t.Register("Game/Road/Effect/Lianji" + s.Number, root => BuildHit(root, s.Accent, combo: true));
        }
        t.Register("Game/Road/RoadPosuiCenter", BuildShatterCenter);
        t.Register("Game/Road/Star", BuildStar);
        t.Register("Game/Road/Effect/Changkuai", BuildColourChangeFlash);
        t.Register("Game/Road/Effect/Posui", BuildShatterBurst);
        t.Register("Game/Road/Effect/LastArrow", BuildLastArrow);
        t.Register("Game/Road/Effect/LastEffect", BuildLastEffect);
        t.Register("Game/Effect/CoinEff", BuildCoinEffect);
        CharacterContent.Register(t);
    }

    /// <summary>
    /// root (tile component) → "holder" → "model" (the part that fades, with its centre marker).
    /// The tile's top is at the root's height, so the ball rests on it.
    /// </summary>
    static void BuildTile(SceneObject root, Skin s, bool wide)
    {
        float w = wide ? 5.2f : 2.5f;
        if (wide) root.AddComponent<RoadChangeColor>();
        else
        {
            root.AddComponent<LeftRightMove>().IsPlay = false;
            root.AddComponent<RoadNormal>();
        }
        var holder = Empty(root, "holder", Vector3.Zero);
        var model = Empty(holder, "model", Vector3.Zero);
        // The box centres are chosen so that faces meet: the top is 0.24 high around -0.12, so it
        // ends at 0, the root's height, and begins at -0.24, where the rim (0.12 high around -0.3)
        // ends. The marker spans 0 to 0.04, just above the surface. A changed height needs its
        // centre moved by half the change.
        var top = Mesh(model, "top", MeshKind.Box, new Vector3(0, -0.12f, 0), new Vector3(w, 0.24f, 2.2f), s.Neon[0], s.Neon[0] * 0.55f, alpha: 1f);
        var rim = Mesh(model, "rim", MeshKind.Box, new Vector3(0, -0.3f, 0), new Vector3(w + 0.3f, 0.12f, 2.5f), s.Edge, s.Edge * 0.8f, unlit: true, alpha: 0.9f);
        var center = Mesh(model, "center", MeshKind.Box, new Vector3(0, 0.02f, 0), new Vector3(wide ? 1.6f : 0.8f, 0.04f, 0.8f), s.Edge, s.Edge, unlit: true, alpha: 1f);
        var item = model.AddComponent<ItemRoadModel>();
        item.renders = new[] { top, rim, center };
        item.center = center.SceneObject;
        // With w at 5.2 the band centres fall at x -1.73, 0 and 1.73, and each band is 1.63 wide,
        // which leaves a gap of 0.1 between neighbours.
        if (wide)
        {
            // The wide tile carries three bands, one in each theme colour.
            for (int i = 0; i < 3; i++)
                Mesh(model, "band" + i, MeshKind.Box, new Vector3(-w / 3 + i * w / 3, 0.015f, 0.95f), new Vector3(w / 3 - 0.1f, 0.03f, 0.18f),
                    s.Neon[i], s.Neon[i], unlit: true);
        }
        // Two ChangColor components work on the same renderer, one for the base colour and one for
        // the glow. Their lists hold the same colours in the same order, so an index means the
        // same hue in both; reorder one and the other has to follow.
        var colour = top.SceneObject.AddComponent<ChangColor>();
        colour.renderer = top;
        colour.propertyName = "_Color";
        colour.colors = s.Neon;
        colour.ScenceColors = Themes(s.Neon, s.Sunset);
        var glow = top.SceneObject.AddComponent<ChangColor>();
        glow.renderer = top;
        glow.propertyName = "_EmissionColor";
        glow.colors = s.Neon.Select(c => c * 0.55f).ToArray();
        // The neon glow uses the factor 0.55 that the top mesh starts with; the sunset glow is a
        // little dimmer at 0.5.
        glow.ScenceColors = Themes(s.Neon.Select(c => c * 0.55f).ToArray(), s.Sunset.Select(c => c * 0.5f).ToArray());
    }

    static void BuildShatterCenter(SceneObject root)
    {
        // The fixed seed gives the same scatter on every build. Draws are taken in the order x, z,
        // angle for each shard, so an added or moved draw changes the layout of all that follow.
        var rng = new Rng(7);
        for (int i = 0; i < 6; i++)
        {
            var shard = Mesh(root, "shard" + i, MeshKind.Box, new Vector3(rng.Range(-0.9f, 0.9f), 0.12f, rng.Range(-0.7f, 0.7f)),
                new Vector3(0.35f, 0.18f, 0.35f), Hex("#FFFFFF"), Hex("#FFE27A"), unlit: true);
            shard.Transform.LocalEulerAngles = new Vector3(0, rng.Range(0, 90), 0);
        }
    }

    static void BuildStar(SceneObject root)
    {
        // Bob writes the local height of its object every frame, so it goes on this child and
        // leaves the root free to be placed on a tile.
        var body = Empty(root, "body", new Vector3(0, 1.6f, 0));
        var gold = Hex("#FFD54A");
        for (int i = 0; i < 3; i++)
        {
            var r = Mesh(body, "ray" + i, MeshKind.Box, Vector3.Zero, new Vector3(0.9f, 0.22f, 0.22f), gold, gold * 0.9f);
            r.Transform.LocalEulerAngles = new Vector3(0, 0, i * 60);
        }
        Mesh(body, "core", MeshKind.Sphere, Vector3.Zero, new Vector3(0.42f), Hex("#FFF6C8"), gold, unlit: true);
        body.AddComponent<Bob>().SpinDegreesPerSecond = 140;
        var sparkle = Particles(body, "sparkle", Vector3.Zero, gold, gold.WithAlpha(0), 0, 0.3f, 0.8f, 0.6f, 0.12f);
        sparkle.Rate = 14;
        sparkle.Looping = true;
        // Particles sets a downward pull of 6 by default; zero lets the sparkles drift instead of
        // fall.
        sparkle.Gravity = Vector3.Zero;
    }

    /// <summary>
    /// The landing flash: a ring a little wider than the tile (2.5), never much more. The camera sits
    /// 9.5 behind the ball and its view meets the road 5 ahead of it, so a wider or longer flash slides
    /// through the bottom of the screen as a huge half-disc while the ball moves on.
    /// </summary>
    static void BuildHit(SceneObject root, Color accent, bool combo)
    {
        var ring = Empty(root, "ring", new Vector3(0, 0.05f, 0));
        Mesh(ring, "disc", MeshKind.Cylinder, Vector3.Zero, new Vector3(1.6f, 0.03f, 1.6f), Color.White, accent, unlit: true, alpha: 1);
        var flash = ring.AddComponent<FlashOnEnable>();
        // The disc is 1.6 across, so it grows from 0.96 to 3.04, or to 3.36 for a combo, against a
        // tile width of 2.5.
        flash.ToScale = combo ? 2.1f : 1.9f;
        var burst = Particles(root, "burst", new Vector3(0, 0.2f, 0), Color.White, accent.WithAlpha(0), combo ? 36 : 18, 2f, combo ? 7f : 4.5f, 0.5f, 0.16f);
        burst.Direction = Vector3.UnitY;
        burst.ConeAngle = 70;
        if (combo)
        {
            // Combo: a second, wider ring and a tall spray of sparks.
            var outer = Empty(root, "outer", new Vector3(0, 0.04f, 0));
            Mesh(outer, "disc", MeshKind.Cylinder, Vector3.Zero, new Vector3(1.6f, 0.02f, 1.6f), accent, accent, unlit: true, alpha: 0.8f);
            var f = outer.AddComponent<FlashOnEnable>();
            f.FromScale = 1f;
            // Starts at the disc's own 1.6 and ends at 3.84, so the outer ring stays ahead of the
            // inner one, which ends at 3.36.
            f.ToScale = 2.4f;
            f.Duration = 0.4f;
            var spray = Particles(root, "spray", new Vector3(0, 0.2f, 0), accent, Color.White.WithAlpha(0), 24, 6f, 10f, 0.45f, 0.12f);
            spray.ConeAngle = 12;
        }
    }

    static void BuildColourChangeFlash(SceneObject root)
    {
        var colours = new[] { Hex("#2BD9FF"), Hex("#FF3FD2"), Hex("#FFE24A") };
        for (int i = 0; i < 3; i++)
        {
            var ring = Empty(root, "ring" + i, new Vector3(0, 0.06f + i * 0.02f, 0));
            Mesh(ring, "disc", MeshKind.Cylinder, Vector3.Zero, new Vector3(1.6f, 0.03f, 1.6f), colours[i], colours[i], unlit: true, alpha: 0.8f);
            var f = ring.AddComponent<FlashOnEnable>();
            // The rings are staggered in size and time: they grow to 2.88, 3.68 and 4.48 across in
            // 0.35, 0.4 and 0.45 seconds, so the three colours separate instead of covering one
            // another. The small height steps above keep the discs from lying in one plane.
            f.FromScale = 0.6f + i * 0.3f;
            f.ToScale = 1.8f + i * 0.5f;
            f.Duration = 0.35f + i * 0.05f;
            // FlashOnEnable writes this over the disc's alpha when it is enabled, so the flash
            // begins at 0.45 and not at the 0.8 given to the mesh.
            f.StartAlpha = 0.45f;
            Particles(root, "burst" + i, new Vector3(0, 0.3f, 0), colours[i], colours[i].WithAlpha(0), 16, 3f, 8f, 0.7f, 0.18f);
        }
    }

    static void BuildShatterBurst(SceneObject root)
    {
        var p = Particles(root, "shards", new Vector3(0, 0.2f, 0), Hex("#FFFFFF"), Hex("#FFB000").WithAlpha(0), 40, 3f, 9f, 0.7f, 0.22f);
        p.ConeAngle = 80;
        var ring = Empty(root, "ring", new Vector3(0, 0.05f, 0));
        Mesh(ring, "disc", MeshKind.Cylinder, Vector3.Zero, new Vector3(1.6f, 0.03f, 1.6f), Hex("#FFE27A"), Hex("#FFB000"), unlit: true, alpha: 1);
        ring.AddComponent<FlashOnEnable>().ToScale = 2.5f;
    }

    static void BuildLastArrow(SceneObject root)
    {
        var arrows = Empty(root, "arrows", new Vector3(0, 1.2f, 0));
        for (int i = 0; i < 3; i++)
        {
            var chevron = Empty(arrows, "chevron" + i, new Vector3(0, 0, 1.2f + i * 0.9f));
            // The float divisor matters: it gives 0, 0.5 and 1, while i / 2 would give 0, 0 and 1
            // and lose the middle shade.
            var c = Color.Lerp(Hex("#FFFFFF"), Hex("#35F2FF"), i / 2f);
            var l = Mesh(chevron, "l", MeshKind.Box, new Vector3(-0.3f, 0, 0), new Vector3(0.8f, 0.12f, 0.18f), c, c, unlit: true);
            // The two arms are mirrored, 40 degrees one way and 40 the other around the vertical
            // axis, which makes the V.
            l.Transform.LocalEulerAngles = new Vector3(0, 40, 0);
            var r = Mesh(chevron, "r", MeshKind.Box, new Vector3(0.3f, 0, 0), new Vector3(0.8f, 0.12f, 0.18f), c, c, unlit: true);
            r.Transform.LocalEulerAngles = new Vector3(0, -40, 0);
        }
        arrows.AddComponent<Bob>().Amplitude = 0.3f;
    }

    static void BuildLastEffect(SceneObject root)
    {
        var fountain = Particles(root, "fountain", new Vector3(0, 0.3f, 0), Hex("#FFFFFF"), Hex("#FF3FD2").WithAlpha(0), 60, 6f, 14f, 1.4f, 0.25f);
        fountain.ConeAngle = 35;
        // The burst of 60 opens the fountain at once, and the rate with Looping keeps it running
        // afterwards.
        fountain.Rate = 60;
        fountain.Looping = true;
        fountain.Gravity = new Vector3(0, -9f, 0);
        var ring = Empty(root, "ring", new Vector3(0, 0.08f, 0));
        Mesh(ring, "disc", MeshKind.Cylinder, Vector3.Zero, new Vector3(2.5f, 0.03f, 2.5f), Hex("#FFFFFF"), Hex("#35F2FF"), unlit: true, alpha: 1);
        // The fountain is the finale; the ring only marks the last tile, like the landing flashes.
        var f = ring.AddComponent<FlashOnEnable>();
        f.ToScale = 1.6f;
        f.Duration = 0.4f;
    }

    /// <summary>
    /// CoinTigger recycles this effect 1.5 seconds after spawning it, so whatever is added here has
    /// to finish within that time.
    /// </summary>
    static void BuildCoinEffect(SceneObject root)
    {
        var gold = Hex("#FFD54A");
        var p = Particles(root, "sparks", Vector3.Zero, Hex("#FFFBE0"), gold.WithAlpha(0), 30, 2f, 6f, 0.5f, 0.16f);
        p.Gravity = new Vector3(0, -2f, 0);
        var glint = Empty(root, "glint", Vector3.Zero);
        Mesh(glint, "core", MeshKind.Sphere, Vector3.Zero, new Vector3(0.5f), Hex("#FFFBE0"), gold, unlit: true, alpha: 1);
        var f = glint.AddComponent<FlashOnEnable>();
        f.FromScale = 1f;
        f.ToScale = 1.8f;
        // The glint is gone after 0.25 seconds, before the shortest-lived sparks, which last 0.3
        // (0.6 of their 0.5 maximum).
        f.Duration = 0.25f;
    }
}
