using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The persistent UI root: the object "UIRoot" with its UI camera ("UICamera"), the 3D model camera
/// ("Camera", holding "ModelRoot" and "RoadModelRoot") and one canvas per layer under "CanvasRoot".
/// Built once on first use of <see cref="Instance"/>; it also caches the window templates.
/// </summary>
public sealed class UIRoot
{
    /// <summary>Names of the layer canvases made by <see cref="CreateSceneObject"/>, in layer order.</summary>
    public static readonly string[] LayerNames = Enum.GetNames<UILayer>();

#pragma warning disable IDE1006 // the name the game's data and callers use
    readonly RectTransform? _formTrans;
    readonly Camera? _camera;
    readonly Camera? _camera3D;
#pragma warning restore IDE1006
    public readonly SceneObject? modelRoot;
    public readonly SceneObject? roadModelRoot;
    readonly List<CanvasRoot> canvasRoot = new();
    readonly Dictionary<string, SceneObject?> resLoad = new(StringComparer.Ordinal);

    public static UIRoot Instance => Client.Singleton<UIRoot>.Instance;

    public Camera? Camera => _camera;
    public Camera? Camera3D => _camera3D;
    public RectTransform? FormTrans => _formTrans;
    public int CanvasCount => canvasRoot.Count;

    public UIRoot()
    {
        var world = World.Current;
        var root = world.Scenes.FindRoot("UIRoot");
        if (root == null)
        {
            GameDebug.LogWarning("UIRoot not found in the scene; building the default one.");
            root = CreateSceneObject();
        }
        _formTrans = root.GetOrAddComponent<RectTransform>();
        _camera = root.Find("UICamera")?.GetComponent<Camera>();
        var cam3D = root.Find("Camera");
        _camera3D = cam3D?.GetComponent<Camera>();
        modelRoot = root.Find("Camera/ModelRoot");
        roadModelRoot = root.Find("Camera/RoadModelRoot");
        cam3D?.SetActive(false);
        var layers = root.Find("CanvasRoot");
        if (layers != null)
            foreach (var child in layers.Children) canvasRoot.Add(new CanvasRoot(child));
    }

    /// <summary>The canvas of a layer; a layer beyond the canvases is logged and gives null.</summary>
    public CanvasRoot? GetCanvasRoot(UILayer layer) => GetCanvasRoot((int)layer);

    public CanvasRoot? GetCanvasRoot(int layer)
    {
        if (layer > canvasRoot.Count - 1 || layer < 0)
        {
            GameDebug.LogError("layerlayerlayerlayer");
            return null;
        }
        return canvasRoot[layer];
    }

    /// <summary>The template "UI/" + name, loaded once; an absent template is remembered as absent.</summary>
    public SceneObject? LoadUI(string name)
    {
        if (!resLoad.TryGetValue(name, out var t))
        {
            t = World.Current.Templates.Load("UI/" + name);
            resLoad[name] = t;
        }
        return t;
    }

    /// <summary>
    /// Builds the standard persistent "UIRoot": "UICamera", "Camera" with "ModelRoot" and "RoadModelRoot",
    /// and "CanvasRoot" with one full-screen canvas per <see cref="UILayer"/> (sort order 10 × layer), each
    /// holding a "SafeArea" child.
    /// </summary>
    public static SceneObject CreateSceneObject()
    {
        var root = new SceneObject("UIRoot");
        var rt = root.AddComponent<RectTransform>();
        rt.Stretch();

        var uiCam = new SceneObject("UICamera", root).AddComponent<Camera>();
        uiCam.UiOnly = true;
        var cam3D = new SceneObject("Camera", root);
        // The model camera shows models on the UI only; it must never take over the road view.
        cam3D.AddComponent<Camera>().UiOnly = true;
        new SceneObject("ModelRoot", cam3D);
        new SceneObject("RoadModelRoot", cam3D);

        var layers = new SceneObject("CanvasRoot", root);
        layers.AddComponent<RectTransform>().Stretch();
        for (int i = 0; i < LayerNames.Length; i++)
        {
            var c = UIFactory.Canvas(LayerNames[i], i * 10, layers);
            c.WorldCamera = uiCam;
            var safe = new SceneObject("SafeArea", c.SceneObject);
            safe.AddComponent<RectTransform>().Pivot = new Vector2(0.5f, 0.5f);
            safe.AddComponent<UISafeArea>().Apply();
        }
        SceneObject.DontDestroyOnLoad(root);
        return root;
    }
}
