/*
 * Checks the UI window framework against a headless world: how windows load, place, show, hide and
 * destroy their template instances, how a parameter list finds its entries, and how animation and
 * pointer events reach their handlers. A test first creates a world, because scene objects, the UI
 * root and the window singletons are then reached without passing that world along. Small window
 * classes count the calls the framework makes on them, and their Show loads a template before
 * handing over to the base class. Time passes only when a test steps frames, at 60 to the second,
 * so animation and timer checks are counts of frames. Log captures are opened before the call
 * whose messages are checked.
 */
using System.Numerics;
using PulseEngine;

namespace PulseRoad.Tests.ui;

/// <summary>
/// Covers the window life cycle and the UI root; the nested windows stand for the four base
/// classes, which differ in whether hiding destroys the instance and whether it waits for an
/// animation.
/// </summary>
public class WindowFrameworkTests
{
    // ---- fixture: a world with the standard UI root and a few window templates ----

    static World NewWorld()
    {
        // The world comes first because the UI root is built as a scene object in it, and the
        // templates must be registered before a window asks for them. Windows name a template
        // without its prefix: LoadTemplate("Plain", ...) finds "UI/Plain".
        var w = World.Create();
        UIRoot.CreateSceneObject();
        FrameworkTemplates.RegisterDefaults(w.Templates);
        w.Templates.Register("UI/Plain", root =>
        {
            root.AddComponent<RectTransform>().Stretch();
            var img = root.AddComponent<UIImage>();
            var title = new SceneObject("Title", root);
            title.AddComponent<RectTransform>();
            root.AddComponent<ParamList>().AddNode("标题", title).AddString("kind", "plain");
        });
        // Both states end with an ExecAction event placed exactly at their length (0.2 s and 0.3
        // s, so 12 and 18 frames). The event's text, "Show" or "Hide", tells the window which
        // animation has finished; without the second one a hide would never complete.
        w.Templates.Register("UI/Animated", root =>
        {
            root.AddComponent<RectTransform>().Stretch();
            root.AddComponent<ParamList>();
            var anim = root.AddComponent<UIAnimator>();
            anim.AddState("Show", 0.2f).Event(0.2f, "ExecAction", "Show")
                .Track("", UIAnimProperty.Scale).Key(0, 0.8f, 0.8f).Key(0.2f, 1, 1);
            anim.AddState("Hide", 0.3f).Event(0.3f, "ExecAction", "Hide");
        });
        // Has neither an animator nor a parameter list, so a window on it receives no animation
        // events.
        w.Templates.Register("UI/Still", root => root.AddComponent<RectTransform>().Stretch());
        return w;
    }

    /// <summary>
    /// Hiding keeps the instance. The last argument of LoadTemplate asks for placement inside the
    /// layer's safe area, and Skip lets a test exempt the window from HideAll while it runs.
    /// </summary>
    sealed class PlainWindow : UIBase
    {
        public int Inits;
        public bool Skip;
        public override void Init() => Inits++;
        public override bool IsSkipHide() => Skip;
        public override void Show() { LoadTemplate("Plain", UILayer.Canvas2DMain, true); base.Show(); }
    }

    sealed class OtherWindow : UIBase
    {
        public override void Show() { LoadTemplate("Plain", UILayer.Canvas2DMsg, false); base.Show(); }
    }

    /// <summary>
    /// Hiding destroys the instance, so Inits and Destroys together show how many instances were
    /// set up and torn down.
    /// </summary>
    sealed class LoadingLike : UIBaseDestory
    {
        public int Inits, Destroys;
        public override void Init() => Inits++;
        public override void Destory() => Destroys++;
        public override void Show() { LoadTemplate("Plain", UILayer.Canvas2DTop, false); base.Show(); }
    }

    /// <summary>
    /// Template can be changed before Show, which lets one class run both with an animator and
    /// without.
    /// </summary>
    sealed class AniWindow : UIBaseAni
    {
        public int ShowActions;
        public string Template = "Animated";
        public override void ShowAction() => ShowActions++;
        public override void Show() { LoadTemplate(Template, UILayer.Canvas2DMain, false); base.Show(); }
    }

    sealed class AniDestroyWindow : UIBaseAniDestory
    {
        public int Destroys;
        public override void Destory() => Destroys++;
        public override void Show() { LoadTemplate("Animated", UILayer.Canvas2DTop2, false); base.Show(); }
    }

    /// <summary>
    /// Gives the scene object windows are placed under for a layer. A layer without a canvas would
    /// fail here, so tests of absent layers call GetCanvasRoot directly.
    /// </summary>
    static SceneObject Layer(UILayer l) => UIRoot.Instance.GetCanvasRoot(l)!.FormTrans.SceneObject;

    // ---- tests ----

    [Fact]
    public void Root_is_built_from_the_scene_object_with_one_canvas_per_layer()
    {
        NewWorld();
        var root = UIRoot.Instance;
        Assert.Equal(6, root.CanvasCount);
        Assert.Equal("Canvas2DMsg", Layer(UILayer.Canvas2DMsg).Name);
        Assert.True(root.Camera!.UiOnly);
        Assert.False(root.Camera3D!.SceneObject.ActiveSelf);          // the model camera starts switched off
        Assert.Equal("ModelRoot", root.modelRoot!.Name);
        Assert.Equal("RoadModelRoot", root.roadModelRoot!.Name);
        Assert.True(Layer(UILayer.Canvas2DTop).GetComponent<Canvas>()!.SortOrder > Layer(UILayer.Canvas2DMain).GetComponent<Canvas>()!.SortOrder);
    }

    /// <summary>
    /// Six canvases make 0 to 5 the valid indices: 6 is the first to return null and log, while 5
    /// still resolves.
    /// </summary>
    [Fact]
    public void Layer_beyond_the_canvases_is_logged()
    {
        NewWorld();
        using var log = Log.Capture();
        Assert.Null(UIRoot.Instance.GetCanvasRoot(6));
        Assert.True(log.Contains("Error:layerlayerlayerlayer"));
        Assert.NotNull(UIRoot.Instance.GetCanvasRoot(5));
    }

    /// <summary>
    /// Init belongs to the instance, not to the call, so a second Show leaves the count at 1.
    /// Placement is repeated on each Show, which is what repairs an instance whose parent or scale
    /// was changed in between.
    /// </summary>
    [Fact]
    public void Showing_twice_inits_once_and_places_the_instance_again_each_time()
    {
        NewWorld();
        var w = Client.Singleton<PlainWindow>.Instance;
        w.Show();
        var inst = w.formTranform!;
        Assert.Equal("SafeArea", inst.Parent!.Name);
        // The safe area object sits between the instance and its layer, so the layer is the
        // grandparent.
        Assert.Same(Layer(UILayer.Canvas2DMain), inst.Parent.Parent);
        Assert.True(inst.ActiveSelf);

        inst.SetParent(Layer(UILayer.Canvas2DBase), false);               // moved away by someone
        inst.Transform.LocalScale = new Vector3(2, 2, 1);
        w.Show();
        Assert.Equal(1, w.Inits);
        Assert.Same(inst, w.formTranform);
        Assert.Same(Layer(UILayer.Canvas2DMain), inst.Parent!.Parent);
        Assert.Equal(Vector3.One, inst.Transform.LocalScale);
    }

    /// <summary>
    /// The insets take 44 from the top and 20 from the bottom of a 540 by 960 screen, leaving 960 -
    /// 44 - 20 = 896 of height starting at 44. The window loaded without the safe area still fills
    /// the screen.
    /// </summary>
    [Fact]
    public void Safe_area_windows_keep_clear_of_the_screen_insets()
    {
        var world = NewWorld();
        UISafeArea.Insets = new Vector4(0, 44, 0, 20);
        var safe = Client.Singleton<PlainWindow>.Instance;
        var full = Client.Singleton<OtherWindow>.Instance;
        safe.Show();
        full.Show();
        // One frame is stepped so that the layout is worked out before the rectangles are read.
        world.Step();
        var r = safe.formTranform!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(new Rect(0, 44, 540, 896), r);
        Assert.Equal(new Rect(0, 0, 540, 960), full.formTranform!.GetComponent<RectTransform>()!.ScreenRect);
    }

    /// <summary>
    /// The probe records the state from inside Init, since by the time Show returns the instance is
    /// already active and placed.
    /// </summary>
    [Fact]
    public void Init_runs_while_the_instance_is_inactive_and_unplaced()
    {
        NewWorld();
        bool? activeAtInit = null;
        SceneObject? parentAtInit = null;
        var w = new ProbeWindow(i => { activeAtInit = i?.ActiveSelf; parentAtInit = i?.Parent; });
        w.Show();
        // The nullable value also proves that the instance existed: had formTranform been null in
        // Init, this would hold null and the check would fail.
        Assert.False(activeAtInit);
        Assert.Null(parentAtInit);
        Assert.NotNull(w.paramList);
        Assert.Equal("plain", w.paramList!.FindString("kind"));
    }

    /// <summary>
    /// Hands its instance to a callback during Init. It takes a constructor argument, so the test
    /// creates it directly instead of through the singleton.
    /// </summary>
    sealed class ProbeWindow : UIBase
    {
        readonly Action<SceneObject?> probe;
        public ProbeWindow(Action<SceneObject?> probe) { this.probe = probe; }
        public override void Init() => probe(formTranform);
        public override void Show() { LoadTemplate("Plain", UILayer.Canvas2DBase, false); base.Show(); }
    }

    /// <summary>
    /// After a destroying hide the window object lives on with formTranform cleared. The next Show
    /// therefore loads a new instance and must run Init again, or the new one would be left without
    /// its set-up.
    /// </summary>
    [Fact]
    public void Destroying_hide_builds_a_fresh_instance_and_inits_again()
    {
        NewWorld();
        var w = Client.Singleton<LoadingLike>.Instance;
        w.Show();
        var first = w.formTranform!;
        w.Hide();
        Assert.True(first.IsDestroyed);
        Assert.Null(w.formTranform);
        Assert.False(w.isShow);
        Assert.Equal(1, w.Destroys);

        w.Show();
        Assert.NotSame(first, w.formTranform);
        Assert.Equal(2, w.Inits);
        Assert.True(w.formTranform!.ActiveInHierarchy);
    }

    /// <summary>
    /// Three windows separate the cases: a asks to be skipped, b is passed as the exception, and c
    /// has neither protection and is hidden.
    /// </summary>
    [Fact]
    public void Hide_all_passes_over_the_exception_and_windows_that_skip()
    {
        NewWorld();
        var a = Client.Singleton<PlainWindow>.Instance;
        var b = Client.Singleton<OtherWindow>.Instance;
        var c = Client.Singleton<LoadingLike>.Instance;
        a.Show(); b.Show(); c.Show();
        a.Skip = true;
        UIBase.HideAll(b);
        Assert.True(a.isShow);
        Assert.True(b.isShow);
        Assert.False(c.isShow);
        Assert.True(a.formTranform!.ActiveSelf && b.formTranform!.ActiveSelf);

        a.Skip = false;
        UIBase.HideAll();
        Assert.False(a.isShow || b.isShow);
        // A hidden window stays in the list, so membership says nothing about whether it is
        // showing; isShow does.
        Assert.Contains(a, UIBase.uiList);
    }

    /// <summary>
    /// The second Show, 60 frames in, must not restart the timer. The mask is still up after 60 + 1
    /// + 27 = 88 frames and gone after 91, with the limit of 1.5 s at frame 90; a restarted timer
    /// would have kept it until about frame 150.
    /// </summary>
    [Fact]
    public void Mask_hides_one_and_a_half_seconds_after_the_first_show_and_swallows_presses()
    {
        var world = NewWorld();
        var probe = new SceneObject("Probe").AddComponent<PressProbe>();
        var mask = UIMask.I();
        mask.Show();
        Assert.True(mask.isShow);
        world.StepFrames(60);                     // 1 s later: show again
        mask.Show();
        var hb = (HeadlessBackend)world.Backend;
        hb.PointerTo(new Vector2(270, 480));
        hb.PointerHold(true);
        world.Step();
        Assert.True(probe.LastConsumed);
        hb.PointerHold(false);
        world.StepFrames(27);                     // 1.48 s after the first show
        Assert.True(mask.isShow);
        world.StepFrames(3);                      // past 1.5 s
        Assert.False(mask.isShow);
        Assert.False(mask.formTranform!.ActiveSelf);
    }

    /// <summary>
    /// Samples only in frames with a pointer press, so the value of the last press survives later
    /// frames. It starts false, so true means that a press was seen and that it was consumed.
    /// </summary>
    sealed class PressProbe : Component
    {
        public bool LastConsumed;
        protected override void Update()
        {
            if (SceneObject.World.Input.PointerDown) LastConsumed = SceneObject.World.Input.PointerConsumed;
        }
    }

    /// <summary>
    /// Twenty frames outlast the 12 of "Show", so its end event has fired once. Five frames into
    /// the 18 of "Hide" the window still counts as shown; at 25 the end event has closed it.
    /// </summary>
    [Fact]
    public void Animated_window_hides_only_when_its_hide_animation_ends()
    {
        var world = NewWorld();
        var w = Client.Singleton<AniWindow>.Instance;
        w.Show();
        Assert.NotNull(w.animator);
        world.StepFrames(20);
        Assert.Equal(1, w.ShowActions);
        Assert.Equal("Show", w.animator!.CurrentStateName);

        w.Hide();
        world.StepFrames(5);
        Assert.True(w.isShow);                                  // still playing "Hide"
        Assert.True(w.formTranform!.ActiveSelf);
        world.StepFrames(20);
        Assert.False(w.isShow);
        Assert.False(w.formTranform!.ActiveSelf);
    }

    /// <summary>
    /// The instance is kept in a local before hiding because the window clears its own reference
    /// when it destroys it.
    /// </summary>
    [Fact]
    public void Animated_destroying_window_is_destroyed_at_the_end_of_its_hide()
    {
        var world = NewWorld();
        var w = Client.Singleton<AniDestroyWindow>.Instance;
        w.Show();
        world.StepFrames(15);
        var inst = w.formTranform!;
        w.Hide();
        world.StepFrames(25);
        Assert.True(inst.IsDestroyed);
        Assert.Null(w.formTranform);
        Assert.False(w.isShow);
        Assert.Equal(1, w.Destroys);
    }

    /// <summary>
    /// The end of the hide is reported by the animation event, so with no animator nothing reports
    /// it. The 120 frames are 2 s, far beyond the 0.3 s a hide takes on the animated template.
    /// </summary>
    [Fact]
    public void Animated_window_without_an_animator_shows_but_never_finishes_hiding()
    {
        var world = NewWorld();
        var w = Client.Singleton<AniWindow>.Instance;
        w.Template = "Still";
        w.Show();
        Assert.True(w.formTranform!.ActiveSelf);
        w.Hide();
        world.StepFrames(120);
        Assert.True(w.isShow);
        Assert.True(w.formTranform!.ActiveSelf);
    }

    /// <summary>
    /// The miss is remembered, so the second lookup adds no log line. A window on an absent
    /// template still runs Init and counts as shown, so its Init has to cope with a null
    /// formTranform.
    /// </summary>
    [Fact]
    public void Absent_template_gives_no_instance_and_is_looked_up_once()
    {
        var world = NewWorld();
        using var log = Log.Capture();
        Assert.Null(UIRoot.Instance.LoadUI("Nope"));
        Assert.Null(UIRoot.Instance.LoadUI("Nope"));
        Assert.Equal(1, log.Count("UI/Nope"));
        var w = new MissingWindow();
        w.Show();
        Assert.Null(w.formTranform);
        Assert.Equal(1, w.Inits);
        Assert.True(w.isShow);
    }

    sealed class MissingWindow : UIBase
    {
        public int Inits;
        public override void Init() => Inits++;
        public override void Show() { LoadTemplate("Nope", UILayer.Canvas2DMain, false); base.Show(); }
    }
}

/// <summary>
/// Covers lookups by name in a parameter list, and which misses are logged and which pass silently.
/// </summary>
public class ParamListTests
{
    /// <summary>
    /// Builds the list on an object named "Win", the name the error messages quote. "按钮" is entered
    /// twice, first for the child and then for the owner, so that a lookup reveals which entry
    /// wins. The objects are created in the current world, so one must exist before the call.
    /// </summary>
    static ParamList List(World w)
    {
        var o = new SceneObject("Win");
        var child = new SceneObject("按钮", o);
        return o.AddComponent<ParamList>()
            .AddNode("按钮", child).AddNode("按钮", o)
            .AddString("title", "Hello").AddStringArray("tabs", "a", "b")
            .AddObject("clip", "sound").AddNodeArray("星星", child, o);
    }

    [Fact]
    public void Lookups_take_the_first_exact_match()
    {
        var w = World.Create();
        var p = List(w);
        // The child carries this name and the owner is called "Win", so the name tells the two
        // entries apart.
        Assert.Equal("按钮", p.FindNode("按钮")!.Name);         // the first entry wins
        Assert.Equal("Hello", p.FindString("title"));
        Assert.Equal(new[] { "a", "b" }, p.FindStringArray("tabs"));
        Assert.Equal("sound", p.FindObject("clip"));
        Assert.Equal(2, p.FindNodeArray("星星")!.Length);
        using var log = Log.Capture();
        Assert.Equal("", p.FindString("Title"));                 // case-sensitive
        Assert.Null(p.FindStringArray("absent"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Array lookups log the same text as the single ones, so a message tells nodes from objects
    /// but not one from many. Assert.Single also fails if a miss is logged twice.
    /// </summary>
    [Theory]
    [InlineData("node", "Error:ParamList[Win]上无控件[absent]")]
    [InlineData("nodeArray", "Error:ParamList[Win]上无控件[absent]")]
    [InlineData("object", "Error:ParamList[Win]上无对象[absent]")]
    [InlineData("objectArray", "Error:ParamList[Win]上无对象[absent]")]
    public void Missing_nodes_and_objects_are_logged_once(string kind, string message)
    {
        var p = List(World.Create());
        using var log = Log.Capture();
        object? r = kind switch
        {
            "node" => p.FindNode("absent"),
            "nodeArray" => p.FindNodeArray("absent"),
            "object" => p.FindObject("absent"),
            _ => p.FindObjectArray("absent"),
        };
        Assert.Null(r);
        Assert.Equal(message, Assert.Single(log.Lines).Text);
    }

    [Fact]
    public void Missing_string_returns_the_default_without_a_log()
    {
        var p = List(World.Create());
        using var log = Log.Capture();
        Assert.Equal("x", p.FindString("absent", "x"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// References registered on the template root are redirected to each spawned copy, for single
    /// nodes, array entries, the root itself and components alike. Otherwise a window would change
    /// another copy's children.
    /// </summary>
    [Fact]
    public void Copies_of_a_template_point_at_their_own_children()
    {
        var w = World.Create();
        w.Templates.Register("UI/Copy", root =>
        {
            var child = new SceneObject("Child", root);
            var img = child.AddComponent<UIImage>();
            root.AddComponent<ParamList>().AddNode("c", child).AddNodeArray("all", child, root).AddObject("img", img);
        });
        var a = w.Templates.Spawn("UI/Copy")!;
        var b = w.Templates.Spawn("UI/Copy")!;
        var pa = a.GetComponent<ParamList>()!;
        var pb = b.GetComponent<ParamList>()!;
        Assert.Same(a.Find("Child"), pa.FindNode("c"));
        Assert.Same(b.Find("Child"), pb.FindNode("c"));
        Assert.Same(b, pb.FindNodeArray("all")![1]);
        Assert.Same(b.Find("Child")!.GetComponent<UIImage>(), pb.FindObject("img"));
    }
}

/// <summary>
/// Covers the parts that pass events on to callbacks, and the two-state switcher.
/// </summary>
public class RelayTests
{
    /// <summary>
    /// The handler is looked up when an event arrives, not when the relay is attached, so it may be
    /// set later: the first event finds none and is logged, the second reaches the new handler.
    /// </summary>
    [Fact]
    public void Animation_event_without_an_action_is_logged_with_the_object_and_parameter()
    {
        World.Create();
        var o = new SceneObject("Tip");
        var action = AnimatorActionRelay.Attach(o);
        using var log = Log.Capture();
        o.GetComponent<AnimatorActionRelay>()!.OnAnimationEvent("ExecAction", "Hide");
        Assert.True(log.Contains("Error:对象[Tip]播放动画时，调用函数ExecAction[Hide]没有设置Action<String>"));
        string? got = null;
        action.action = s => got = s;
        o.GetComponent<AnimatorActionRelay>()!.OnAnimationEvent("ExecAction", "Show");
        Assert.Equal("Show", got);
    }

    /// <summary>
    /// The listener is created on the first Get and returned again afterwards, so callers share one
    /// set of callbacks. Holding for one frame and releasing in the next gives the whole sequence,
    /// with the click last.
    /// </summary>
    [Fact]
    public void Event_trigger_listener_reports_press_before_down_and_up_and_a_click()
    {
        var w = World.Create();
        var canvas = UIFactory.Canvas("C", 0);
        var img = UIFactory.Image("Btn", canvas.SceneObject, Color.White);
        var listener = EventTriggerListener.Get(img.SceneObject);
        Assert.Same(listener, EventTriggerListener.Get(img.SceneObject));
        var log = new List<string>();
        listener.onPress = p => log.Add($"press {p}");
        listener.onPointerDown = _ => log.Add("down");
        listener.onPointerUp = _ => log.Add("up");
        listener.onPointerClick = _ => log.Add("click");
        var hb = (HeadlessBackend)w.Backend;
        // The middle of the 540 by 960 screen, where the image lies under the pointer.
        hb.PointerTo(new Vector2(270, 480));
        hb.PointerHold(true);
        w.Step();
        hb.PointerHold(false);
        w.Step();
        Assert.Equal(new[] { "press True", "down", "press False", "up", "click" }, log);
    }

    [Fact]
    public void Older_listener_passes_the_object_to_its_click()
    {
        var w = World.Create();
        var canvas = UIFactory.Canvas("C", 0);
        var img = UIFactory.Image("Mask", canvas.SceneObject, Color.Clear);
        SceneObject? clicked = null;
        UIEventTriggerListener.Get(img.SceneObject).onClick = (o, _) => clicked = o;
        var hb = (HeadlessBackend)w.Backend;
        hb.PointerTo(new Vector2(270, 480));
        hb.PointerHold(true);
        w.Step();
        hb.PointerHold(false);
        w.Step();
        Assert.Same(img.SceneObject, clicked);
    }

    /// <summary>
    /// Writing _IsOn only stores the value, which reaches the two objects on the next frame;
    /// setting IsOn switches them at once, so no step is needed before the second pair of checks.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switcher_shows_one_of_its_two_objects(bool on)
    {
        var w = World.Create();
        var o = new SceneObject("Toggle");
        var s = o.AddComponent<Switcher>();
        s.turnOn = new SceneObject("On", o);
        s.turnOff = new SceneObject("Off", o);
        s._IsOn = on;
        w.Step();                                               // applied on the first frame
        Assert.Equal(on, s.turnOn.ActiveSelf);
        Assert.Equal(!on, s.turnOff.ActiveSelf);
        s.IsOn = !on;
        Assert.Equal(!on, s.turnOn.ActiveSelf);
        Assert.Equal(on, s.turnOff.ActiveSelf);
    }
}
