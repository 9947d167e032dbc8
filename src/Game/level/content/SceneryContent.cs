/*
 * Builds three scenes in code from primitive meshes: a level scene with the camera, ground and end
 * road, and two scenery scenes that supply what lies around the road. Register hands the builders
 * to the world under scene names. A scenery builder creates its roots inactive with Root, fills
 * them in, and calls WakeAll last, so components wake with their fields already set. Colours are
 * held in arrays indexed by theme: SkyTheme reads the current index from ColorMananger and
 * recolours the level scene's camera and its "plane" ground. TrailBall keeps the distant objects
 * and theme effects moving along with the ball.
 */
using System.Numerics;
using PulseEngine;
using static PulseRoad.ContentKit;

namespace PulseRoad;

/// <summary>
/// The level scene "GameScene" (camera rig, ground plane, end road, controller) and the scenery
/// scenes "100" (neon night city) and "101" (sunset desert).
/// </summary>
public static class SceneryContent
{
    /// <summary>Length of one looping scenery segment.</summary>
    public const float SegmentLength = 120f;

    /// <summary>
    /// Must run before a scene is loaded by one of these names. "100" and "101" are also the keys
    /// of the NameColor entries given to ChangColor below, so a scenery must be renamed in both
    /// places.
    /// </summary>
    public static void Register(World world)
    {
        world.Scenes.Register("GameScene", BuildLevelScene);
        world.Scenes.Register("100", BuildNeonCity);
        world.Scenes.Register("101", BuildSunsetDesert);
    }

    /// <summary>Where the level camera stands (from the ball's start), how far it looks down and how wide.</summary>
    public static class Framing
    {
        /// <summary>
        /// Measured from the ball's start: 12 up and 9 back. With a pitch of 33 degrees the middle
        /// of the view meets height 0 about 12 / tan 33 = 18.5 ahead of the camera, some 9.5 ahead
        /// of the start.
        /// </summary>
        public static readonly Vector3 Offset = new(0, 12f, -9f);
        public const float Pitch = 33, FieldOfView = 69;
    }

    public static void BuildLevelScene(Scene scene)
    {
        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        // High behind the ball and looking down the road: the ball lands in the lowest quarter of the
        // screen, the next tiles stand tall above it, and sideways the view is at least as wide at
        // every tile ahead as the charts were made for (CameraView).
        cam.FieldOfView = Framing.FieldOfView;
        cam.Far = 400;
        camObj.Transform.Position = Framing.Offset;
        camObj.Transform.EulerAngles = new Vector3(Framing.Pitch, 0, 0);

        var plane = new SceneObject("plane");
        var ground = plane.AddComponent<MeshRenderer>();
        ground.Mesh = MeshKind.Box;
        ground.MeshScale = new Vector3(400, 0.1f, 400);
        // Centred at z 120 and 400 deep, the box reaches from z -80 to 320. Its top lies at -3.2 +
        // 0.05 = -3.15, just under the neon grid at -2.9, so the two surfaces do not coincide and
        // flicker.
        ground.MeshOffset = new Vector3(0, -3.2f, 120);
        ground.Material = new Material("ground", Hex("#07060F"));

        // The end road: a glowing landing strip with the finish gate; its trigger ends the run.
        var end = new SceneObject("EndRoad");
        // Nothing in this builder switches the end road on; the reference goes to GameSceneManager
        // below.
        end.SetActive(false);
        var model = Empty(end, "model", Vector3.Zero);
        // Reaches from z -30 to 10 with its top at height 0. The stripes, at z -28 to 7, rest on
        // that surface, and the gate stands at z 8, near the far end.
        Mesh(model, "strip", MeshKind.Box, new Vector3(0, -0.15f, -10), new Vector3(6, 0.3f, 40), Hex("#1B1433"), Hex("#35F2FF") * 0.25f);
        for (int i = 0; i < 8; i++)
            Mesh(model, "stripe" + i, MeshKind.Box, new Vector3(0, 0.02f, -28 + i * 5), new Vector3(5.2f, 0.04f, 0.5f), Hex("#35F2FF"), Hex("#35F2FF"), unlit: true);
        var gate = Empty(model, "gate", new Vector3(0, 0, 8));
        Mesh(gate, "left", MeshKind.Box, new Vector3(-3.6f, 3, 0), new Vector3(0.5f, 6, 0.5f), Hex("#FF3FD2"), Hex("#FF3FD2"), unlit: true);
        Mesh(gate, "right", MeshKind.Box, new Vector3(3.6f, 3, 0), new Vector3(0.5f, 6, 0.5f), Hex("#FF3FD2"), Hex("#FF3FD2"), unlit: true);
        // The posts' outer edges lie at 3.6 + 0.25 = 3.85 on either side, hence the width of 7.7.
        // The beam starts at 5.95, slightly below the posts' tops at 6, so no gap shows.
        Mesh(gate, "top", MeshKind.Box, new Vector3(0, 6.2f, 0), new Vector3(7.7f, 0.5f, 0.5f), Hex("#FFFFFF"), Hex("#FF3FD2"), unlit: true);
        // Shares the gate's z of 8, so the two must be moved together. The volume is far larger
        // than the gate, 20 to each side and from height -12 to 18, so that a ball off to the side
        // or high in its flight still crosses it.
        var box = Empty(model, "finish", new Vector3(0, 3, 8));
        box.AddComponent<BoxVolume>().Size = new Vector3(40, 30, 1.5f);
        box.AddComponent<TriggerGameOverBox>();

        var rig = new SceneObject("GameSceneManager");
        // Kept inactive while the component is added, so that GameSceneManager wakes with EndRoad
        // and Plane already assigned.
        rig.SetActive(false);
        var gsm = rig.AddComponent<GameSceneManager>();
        gsm.EndRoad = end;
        gsm.Plane = plane.Transform;
        rig.SetActive(true);

        // Created last, on an active object, so the camera, end road and manager already exist
        // when GameScene wakes.
        var controller = new SceneObject("GameScene");
        controller.AddComponent<GameScene>();
    }

    /// <summary>Sky, fog and ground colours of the themes of one scenery.</summary>
    public sealed class SkyTheme : Component
    {
        public Color[] Sky = Array.Empty<Color>();
        /// <summary>
        /// Needs at least one entry whenever Sky has one: Apply guards against an empty Sky and an
        /// empty Ground, but takes the remainder by this length unchecked.
        /// </summary>
        public Color[] Fog = Array.Empty<Color>();
        public Color[] Ground = Array.Empty<Color>();
        /// <summary>
        /// Kept in a field because Unsubscribe has to be given the same delegate that was
        /// subscribed; a second lambda would not match it.
        /// </summary>
        Action<object?>? listener;

        protected override void Awake()
        {
            listener = _ => Apply();
            World.Current.Messages.Subscribe("ChangeColor", listener);
        }

        /// <summary>
        /// Sets the first colours without waiting for a theme change.
        /// </summary>
        protected override void Start() => Apply();

        protected override void OnDestroy()
        {
            // At shutdown the world may already be gone, and World.Current is then not to be
            // touched.
            if (listener != null && World.Exists) World.Current.Messages.Unsubscribe("ChangeColor", listener);
        }

        void Apply()
        {
            // The message's argument is ignored and the index is read afresh, 0 without a manager.
            // Each palette wraps on its own length: index 4 with three colours gives entry 1.
            int i = ColorMananger.HasInstance ? ColorMananger.Instance.ColorIndex : 0;
            var cam = Camera.Main;
            if (cam == null || Sky.Length == 0) return;
            cam.Background = Sky[i % Sky.Length];
            cam.FogColor = Fog[i % Fog.Length];
            // Fog is complete at 190, well inside the far plane of 400 set in BuildLevelScene, so
            // scenery fades out before it can be clipped.
            cam.FogStart = 50;
            cam.FogEnd = 190;
            // Found by root name, so "plane" must match the name in BuildLevelScene. Without it
            // the sky and fog still change.
            if (World.Current.Scenes.FindRoot("plane")?.GetComponent<MeshRenderer>() is { } g && Ground.Length > 0)
                g.Material.Color = Ground[i % Ground.Length];
        }
    }

    /// <summary>Two segments that leapfrog: the loop trigger sits at the end of each.</summary>
    static SceneObject SegmentRow(Action<SceneObject, int> fill)
    {
        var row = Root("Segments");
        for (int s = 0; s < 2; s++)
        {
            // The segments start at z -30 and 90, the first one behind the ball's start so that
            // the view is filled from the beginning. Each loop trigger sits at local z 120, so
            // segment 0's is at 90, exactly where segment 1 begins.
            var seg = Empty(row, "Segment" + s, new Vector3(0, 0, -30 + s * SegmentLength));
            fill(seg, s);
            var loop = Empty(seg, "Loop", new Vector3(0, 5, SegmentLength));
            loop.AddComponent<BoxVolume>().Size = new Vector3(60, 40, 1);
            loop.AddComponent<LoopSceneObj>();
        }
        return row;
    }

    static void BuildNeonCity(Scene scene)
    {
        var sky = Root("Sky");
        var theme = sky.AddComponent<SkyTheme>();
        theme.Sky = new[] { Hex("#120A2E"), Hex("#050B26"), Hex("#061A1E") };
        theme.Fog = new[] { Hex("#2A0F4A"), Hex("#0B1A4A"), Hex("#0A3030") };
        theme.Ground = new[] { Hex("#0C0620"), Hex("#040818"), Hex("#031212") };

        // A colour's place in a palette is its theme index, so entry 1 here belongs with entry 1
        // of the sky, fog and ground. Meshes are built with entry 0, and ChangColor gets the whole
        // palette.
        var glowColours = new[] { Hex("#FF3FD2"), Hex("#2BD9FF"), Hex("#8CFF5A") };
        var windowColours = new[] { Hex("#2BD9FF"), Hex("#FF3FD2"), Hex("#FFE24A") };
        var gridMat = new Material("grid", Hex("#7B3CFF")) { Unlit = true };
        gridMat.SetColor("_EmissionColor", Hex("#7B3CFF"));

        SegmentRow((seg, s) =>
        {
            // Fixed seeds, 101 and 102, make the two segments differ. Values are drawn in
            // sequence, so adding or moving a Range call shifts the placement of everything after
            // it.
            var rng = new Rng((uint)(101 + s));
            // Grid floor under the road.
            for (int i = 0; i < 20; i++)
                Shared(seg, "gridX" + i, MeshKind.Box, new Vector3(0, -2.9f, i * 6), new Vector3(60, 0.05f, 0.12f), gridMat);
            // These lines span the whole segment, and the cross lines stand every 6 from 0 to 114,
            // so both patterns carry on unbroken into the next segment.
            for (int i = -2; i <= 2; i++)
                Shared(seg, "gridZ" + i, MeshKind.Box, new Vector3(i * 9, -2.9f, SegmentLength / 2), new Vector3(0.12f, 0.05f, SegmentLength), gridMat);
            // Towers on both sides, with glowing window strips and neon caps.
            for (int side = -1; side <= 1; side += 2)
                for (int i = 0; i < 7; i++)
                {
                    float h = rng.Range(8, 30);
                    // A body is at most 6 wide, so its near side stays at least 13 - 3 = 10 from
                    // the road's middle, outside the pillars at 8.5.
                    float x = side * rng.Range(13, 24);
                    float z = i * 17.1f + rng.Range(-2, 2);
                    var tower = Empty(seg, "tower", new Vector3(x, -3, z));
                    float wdt = rng.Range(3.5f, 6f);
                    Mesh(tower, "body", MeshKind.Box, new Vector3(0, h / 2, 0), new Vector3(wdt, h, wdt), Hex("#140D2B"), Hex("#1A0F3A") * 0.6f);
                    var cap = Mesh(tower, "cap", MeshKind.Box, new Vector3(0, h + 0.15f, 0), new Vector3(wdt + 0.3f, 0.3f, wdt + 0.3f), glowColours[0], glowColours[0], unlit: true);
                    var capTheme = cap.SceneObject.AddComponent<ChangColor>();
                    capTheme.renderer = cap;
                    capTheme.colors = glowColours;
                    capTheme.ScenceColors = new[] { new NameColor("100", glowColours) };
                    // Strips divide the height evenly: a tower of 24 has two, at 8 and 16, while
                    // one of 12 has a single strip at 6.
                    int bands = h > 16 ? 2 : 1;
                    for (int k = 1; k <= bands; k++)
                    {
                        // The minus sign puts the strip on the wall facing the road, and the extra
                        // 0.02 lets it stand out from the body instead of being buried in it.
                        var strip = Mesh(tower, "windows", MeshKind.Box, new Vector3(-side * (wdt / 2 + 0.02f), k * h / (bands + 1), 0), new Vector3(0.05f, 0.6f, wdt * 0.8f),
                            windowColours[0], windowColours[0] * 0.9f, unlit: true);
                        // Only the lowest strip follows the theme; a second one keeps the first
                        // window colour.
                        if (k == 1)
                        {
                            var c = strip.SceneObject.AddComponent<ChangColor>();
                            c.renderer = strip;
                            c.colors = windowColours;
                            c.ScenceColors = new[] { new NameColor("100", windowColours) };
                        }
                    }
                }
            // Pillars lining the road.
            for (int i = 0; i < 6; i++)
                for (int side = -1; side <= 1; side += 2)
                {
                    // Pillars stand at 5, 25 and so on to 105, and the next segment's first comes
                    // at 125, so the spacing of 20 holds across the seam.
                    var p = Mesh(seg, "pillar", MeshKind.Cylinder, new Vector3(side * 8.5f, 1, i * 20 + 5), new Vector3(0.45f, 8, 0.45f), Hex("#2A1850"), Hex("#7B3CFF") * 0.4f);
                    // Mesh puts the size on the renderer, not on the transform, so the pillar's
                    // scale does not stretch this child or its offset.
                    Mesh(p.SceneObject, "light", MeshKind.Sphere, new Vector3(0, 4.2f, 0), new Vector3(0.8f), Hex("#FFFFFF"), Hex("#FF3FD2"), unlit: true);
                }
        });

        // Colour of the grid follows the theme (a shared material: every line changes at once).
        var gridTheme = Root("GridTheme");
        // Never drawn: it only holds gridMat, giving ChangColorShare a renderer through which to
        // reach the shared material.
        var gr = gridTheme.AddComponent<MeshRenderer>();
        gr.Visible = false;
        gr.SharedMaterial = gridMat;
        var share = gridTheme.AddComponent<ChangColorShare>();
        share.renderer = gr;
        share.colors = new[] { Hex("#7B3CFF"), Hex("#2B6BFF"), Hex("#19D3A0") };

        // A moon that changes with the theme, kept far ahead.
        var moons = Root("Moons");
        // The z of 110 becomes the distance TrailBall keeps ahead of the ball.
        moons.Transform.Position = new Vector3(14, 13, 110);
        var moonColours = new[] { Hex("#FFB8F0"), Hex("#BDE6FF"), Hex("#D8FFB0") };
        // One moon per theme, in palette order, all at the same point and 18, 15 and 12 across.
        for (int i = 0; i < 3; i++)
        {
            var m = Mesh(moons, "moon" + i, MeshKind.Sphere, Vector3.Zero, new Vector3(18 - i * 3), moonColours[i], moonColours[i], unlit: true);
            if (i == 1) Mesh(m.SceneObject, "ring", MeshKind.Cylinder, Vector3.Zero, new Vector3(30, 0.3f, 30), moonColours[i] * 0.8f, moonColours[i] * 0.6f, unlit: true);
        }
        moons.AddComponent<ChangeObj>();
        FollowBall(moons);

        AddThemeEffects(glowColours[1]);
        AddCoins();
        WakeAll(scene);
    }

    static void BuildSunsetDesert(Scene scene)
    {
        var sky = Root("Sky");
        var theme = sky.AddComponent<SkyTheme>();
        theme.Sky = new[] { Hex("#FF8A5C"), Hex("#6B3A8C"), Hex("#C2362F") };
        theme.Fog = new[] { Hex("#FFB07A"), Hex("#9A5A9E"), Hex("#E06A3A") };
        theme.Ground = new[] { Hex("#C97B45"), Hex("#6E4470"), Hex("#A3472E") };

        var sandColours = new[] { Hex("#E9A15F"), Hex("#9C6A9E"), Hex("#D46B3D") };
        var stoneColours = new[] { Hex("#F2C07A"), Hex("#C7A0D6"), Hex("#F09A5A") };

        SegmentRow((seg, s) =>
        {
            var rng = new Rng((uint)(201 + s));
            for (int i = 0; i < 10; i++)
                for (int side = -1; side <= 1; side += 2)
                {
                    float x = side * rng.Range(10, 30);
                    // The centres lie a little below the ground's top at -3.15, so only the domes
                    // show.
                    var dune = Mesh(seg, "dune", MeshKind.Sphere, new Vector3(x, -3.5f, i * 12 + rng.Range(-3, 3)),
                        new Vector3(rng.Range(12, 22), rng.Range(3, 6), rng.Range(9, 16)), sandColours[0], sandColours[0] * 0.15f);
                    var c = dune.SceneObject.AddComponent<ChangColor>();
                    c.renderer = dune;
                    c.colors = sandColours;
                    c.ScenceColors = new[] { new NameColor("101", sandColours) };
                }
            // A step pyramid on each segment, alternating sides.
            float px = s == 0 ? -34 : 38;
            var pyramid = Empty(seg, "pyramid", new Vector3(px, -3, 70));
            for (int k = 0; k < 7; k++)
            {
                // Sizes run from 22 down to 4. Each step is 2.2 high and centred half a step up,
                // so it rests exactly on the one below; seven make 15.4.
                float size = 22 - k * 3;
                var step = Mesh(pyramid, "step" + k, MeshKind.Box, new Vector3(0, k * 2.2f + 1.1f, 0), new Vector3(size, 2.2f, size), stoneColours[0], stoneColours[0] * 0.15f);
                var c = step.SceneObject.AddComponent<ChangColor>();
                c.renderer = step;
                c.colors = stoneColours;
                c.ScenceColors = new[] { new NameColor("101", stoneColours) };
            }
            // Cacti beside the road.
            for (int i = 0; i < 6; i++)
            {
                float side = i % 2 == 0 ? -1 : 1;
                var cactus = Empty(seg, "cactus", new Vector3(side * rng.Range(7, 10), -3, i * 20 + 8));
                Mesh(cactus, "trunk", MeshKind.Cylinder, new Vector3(0, 2, 0), new Vector3(0.7f, 4, 0.7f), Hex("#3E7A45"), Hex("#1E3A20") * 0.3f);
                Mesh(cactus, "arm", MeshKind.Cylinder, new Vector3(0.6f, 2.4f, 0), new Vector3(0.45f, 1.6f, 0.45f), Hex("#3E7A45"));
            }
        });

        var sun = Root("Sun");
        sun.Transform.Position = new Vector3(-6, 16, 180);
        var sunColours = new[] { Hex("#FFE07A"), Hex("#FFB0D8"), Hex("#FFD0A0") };
        for (int i = 0; i < 3; i++)
        {
            var d = Mesh(sun, "sun" + i, MeshKind.Sphere, Vector3.Zero, new Vector3(34 - i * 4), sunColours[i], sunColours[i], unlit: true);
            // The quarter turn about X points the flat disc's axis along the road, so it faces the
            // camera as a ring. It sits 2 behind the sphere's centre and, being its child, is
            // shown and hidden with it.
            Mesh(d.SceneObject, "halo", MeshKind.Cylinder, new Vector3(0, 0, 2), new Vector3(52, 0.2f, 52), sunColours[i].WithAlpha(0.35f), sunColours[i] * 0.3f, unlit: true)
                .Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        }
        sun.AddComponent<ChangeObj>();
        FollowBall(sun);

        AddThemeEffects(Hex("#FFE07A"));
        AddCoins();
        WakeAll(scene);
    }

    /// <summary>A scenery root that stays inactive until the scene is complete, so its components wake with their settings.</summary>
    static SceneObject Root(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        return o;
    }

    static void WakeAll(Scene scene)
    {
        // Works on a copy because components that wake may add roots, which would disturb the
        // loop. Only roots are switched; a child turned off on its own stays off.
        foreach (var r in scene.Roots.ToArray()) r.SetActive(true);
    }

    static void FollowBall(SceneObject o) => o.AddComponent<TrailBall>();

    /// <summary>Keeps a far-away object at its distance ahead of the ball (sun, moon).</summary>
    public sealed class TrailBall : Component
    {
        float offset;
        bool measured;

        /// <summary>
        /// Runs after the frame's Update calls, so it follows where the ball has got to in this
        /// frame. A moon placed at 110 stands at 160 when the ball is at 50. Only Z is overwritten,
        /// and until a carrier exists the object stays where it was built.
        /// </summary>
        protected override void LateUpdate()
        {
            var carrier = PlayerMananger.HasInstance ? PlayerMananger.Instance.parent : null;
            if (carrier == null || carrier.IsDestroyed) return;
            // Its distance is as placed, from the start of the road, where the ball stands at a level's
            // start (a practice run puts the ball further on before this first reading).
            if (!measured) { offset = Transform.Position.Z; measured = true; }
            Transform.Position = Transform.Position with { Z = carrier.Transform.Position.Z + offset };
        }
    }

    /// <summary>The theme-change flash and the light streak that runs down the road.</summary>
    static void AddThemeEffects(Color streak)
    {
        var flashHolder = Root("ThemeFlash");
        // The holder stands at z 0, so its measured offset is 0 and the child's own z of 30 is the
        // flash's distance ahead of the ball.
        flashHolder.AddComponent<TrailBall>();
        var flash = Empty(flashHolder, "flash", new Vector3(0, 4, 30));
        flash.SetActive(false);
        Mesh(flash, "wall", MeshKind.Box, Vector3.Zero, new Vector3(40, 14, 0.2f), Color.White, Color.White, unlit: true, alpha: 0.5f);
        var anim = flash.AddComponent<TriggerAnimator>();
        var relay = flash.AddComponent<AnimatorAction>();
        // Plays the flash by tween: "Run" sets the wall to 0.18 opacity and fades it out in 0.4
        // seconds, and other triggers are ignored. "end" is relayed only when the fade completes,
        // so stopping the tween early would leave it unsent.
        anim.TriggerFired = name =>
        {
            if (name != "Run") return;
            var m = flash.GetComponentInChildren<MeshRenderer>()!.Material;
            m.SetFloat("_Alpha", 0.18f);
            m.TweenFloat("_Alpha", 0, 0.4f).SetEase(Ease.OutQuad).OnComplete(() => relay.ExecAction("end"));
        };
        var eff = flash.AddComponent<ColorChangeEff>();
        eff.animator = anim;
        // The flash is now wired up, but its holder is still inactive, so it wakes only with
        // WakeAll.
        flash.SetActive(true);

        var runner = Root("StreakRow");
        runner.AddComponent<TrailBall>();
        // At rest the streak waits behind the camera; a theme change sends it down the road.
        var streakObj = Empty(runner, "streak", new Vector3(0, -0.4f, -40));
        streakObj.SetActive(false);
        Mesh(streakObj, "beam", MeshKind.Box, Vector3.Zero, new Vector3(7, 0.06f, 3), streak, streak, unlit: true, alpha: 0.8f);
        // The burst is 0 because the sparks come as a steady stream, 50 a second, set below. World
        // space leaves them where they were emitted, trailing the moving beam; the helper's local
        // space would carry them along.
        var sparks = Particles(streakObj, "sparks", Vector3.Zero, streak, streak.WithAlpha(0), 0, 0.5f, 2f, 0.5f, 0.15f);
        sparks.Rate = 50;
        sparks.Looping = true;
        sparks.Space = SimulationSpace.World;
        var run = streakObj.AddComponent<ColorEffectRun>();
        run.effect = sparks.SceneObject;
        run.animationCurve = t => Tween.EaseValue(Ease.OutCubic, t);
        streakObj.SetActive(true);
    }

    static void AddCoins()
    {
        var lane = Root("Coins");
        // The holder starts out empty: CoinLane creates its coins in Start, after WakeAll has
        // activated this root.
        lane.AddComponent<CoinLane>();
    }
}
