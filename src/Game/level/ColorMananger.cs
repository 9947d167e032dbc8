using System.Collections;
using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>The colour theme of the level: drawn at level start, moved on by every colour-change tile.</summary>
public class ColorMananger : MonoSingleton<ColorMananger>, IManager
{
    public int ColorCount = 3;
    public int ColorIndex;
    public Dictionary<string, Color[]> colorDic = new(StringComparer.Ordinal);

    /// <summary>The theme to use instead of a random draw, when set (tests, recordings).</summary>
    public static int? ThemeOverride { get => World.Current.Get<Choice>().ThemeOverride; set => World.Current.Get<Choice>().ThemeOverride = value; }

    sealed class Choice
    {
        public int? ThemeOverride;
    }

    public IEnumerator StartLoad()
    {
        GameDebug.Log(SceneObject.Name + " Init Start");
        ColorIndex = ThemeOverride is { } forced ? Math.Clamp(forced, 0, Math.Max(0, ColorCount - 1)) : World.Current.Random.Next(0, Math.Max(1, ColorCount));
        // A practice run starts with the theme moved on by every colour change before its point.
        if (PracticeStart.Current is { } practice && ColorCount > 0) ColorIndex = (ColorIndex + practice.ColourChangesBefore) % ColorCount;
        yield return null;
        yield return null;
        World.Current.Messages.Send("ChangeColor");
        GameDebug.Log(SceneObject.Name + " Init End");
    }

    public void RefreshColorIndex()
    {
        ColorIndex++;
        if (ColorIndex == ColorCount) ColorIndex = 0;
    }
}

/// <summary>The colours of one scenery scene, one per theme.</summary>
public struct NameColor
{
    public string name;
    public Color[] colors;

    public NameColor(string name, params Color[] colors)
    {
        this.name = name;
        this.colors = colors;
    }
}

/// <summary>Base of the components that re-colour themselves when the theme changes.</summary>
public class IColor : Component
{
    public string propertyName = "_Color";
    public NameColor[] ScenceColors = Array.Empty<NameColor>();
    Action<object?>? listener;

    protected override void Awake()
    {
        listener = Change;
        World.Current.Messages.Subscribe("ChangeColor", listener);
        OnInit();
        Change(null);
    }

    protected override void OnDestroy()
    {
        if (listener != null && World.Exists) World.Current.Messages.Unsubscribe("ChangeColor", listener);
        listener = null;
        Destroy();
    }

    /// <summary>The level's theme; the first one while no level's colour manager stands (a scenery shown before its level is built).</summary>
    protected static int ColorIndex => ColorMananger.HasInstance ? ColorMananger.Instance.ColorIndex : 0;

    public virtual void OnInit() { }
    public virtual void Change(object? message) { }
    public virtual void Destroy() { }

    /// <summary>The colours of the entry named <paramref name="name"/>; null (with a warning) when there is none.</summary>
    public Color[]? FindColors(string name)
    {
        foreach (var e in ScenceColors)
            if (e.name == name) return e.colors;
        GameDebug.LogWarning("ChangColor[{0}]上无控件[{1}]", SceneObject.Name, name);
        return null;
    }

    /// <summary>The current song's scenery colours, when this component has an entry for it.</summary>
    protected Color[]? SceneColors()
    {
        var song = DataManager.mCurrentSong;
        return song == null ? null : FindColors(song.Scene.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>Sets a colour property of one material of a renderer.</summary>
public class ChangColor : IColor
{
    public MeshRenderer? renderer;
    public int matIndex;
    public bool isSetShareMaterials;
    public Material? material;
    public Color[] colors = Array.Empty<Color>();

    public override void OnInit()
    {
        if (renderer == null)
        {
            GameDebug.LogWarning("renderer wei fuzhi " + SceneObject.Name);
            renderer = GetComponent<MeshRenderer>();
        }
        if (SceneColors() is { } found) colors = found;
    }

    public override void Change(object? message)
    {
        if (renderer == null) return;
        int i = ColorIndex;
        if (isSetShareMaterials)
        {
            if (i >= colors.Length) { GameDebug.LogWarning(SceneObject.Name); return; }
            if (material == null) { GameDebug.LogError("material == null"); return; }
            material.SetColor(propertyName, colors[i]);
            return;
        }
        if (matIndex != 0 || i >= colors.Length)
        {
            GameDebug.LogWarning("matIndex : " + matIndex + "-- ColorIndex:" + i + "gameObject.name:" + SceneObject.Name);
            return;
        }
        renderer.Material.SetColor(propertyName, colors[i]);
    }
}

/// <summary>A screen image that takes the theme colour.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>Sets the colour of a screen image.</summary>
public class ChangColorImage : IColor
{
    public IColorTarget? render;
    public Color[] colors = Array.Empty<Color>();

    public override void OnInit()
    {
        if (render == null)
        {
            GameDebug.LogWarning("renderer wei fuzhi " + SceneObject.Name);
            render = GetComponent<IColorTarget>();
        }
        if (SceneColors() is { } found) colors = found;
    }

    public override void Change(object? message)
    {
        int i = ColorIndex;
        if (i < colors.Length) { if (render != null) render.Color = colors[i]; }
        else GameDebug.LogWarning(i + "gameObject.name:" + SceneObject.Name);
    }
}

/// <summary>Sets a colour property of a renderer's shared material (every user of it changes).</summary>
public class ChangColorShare : IColor
{
    public MeshRenderer? renderer;
    public int matIndex;
    public Color[] colors = Array.Empty<Color>();

    public override void OnInit()
    {
        if (renderer == null)
        {
            GameDebug.LogWarning("renderer wei fuzhi " + SceneObject.Name);
            renderer = GetComponent<MeshRenderer>();
        }
    }

    public override void Change(object? message)
    {
        int i = ColorIndex;
        if (renderer != null && matIndex == 0 && i < colors.Length) renderer.SharedMaterial.SetColor(propertyName, colors[i]);
        else GameDebug.LogWarning("matIndex : " + matIndex + "-- ColorIndex:" + i);
    }
}

/// <summary>Sets the colour of a sprite (a flat quad renderer here).</summary>
public class ChangColorSprite : IColor
{
    public MeshRenderer? spriteRender;
    public Color[] colors = Array.Empty<Color>();

    public override void OnInit()
    {
        if (spriteRender == null)
        {
            GameDebug.LogWarning("renderer wei fuzhi " + SceneObject.Name);
            spriteRender = GetComponent<MeshRenderer>();
        }
        if (SceneColors() is { } found) colors = found;
    }

    public override void Change(object? message)
    {
        int i = ColorIndex;
        if (i < colors.Length) { if (spriteRender != null) spriteRender.Material.Color = colors[i]; }
        else GameDebug.LogWarning(i + "gameObject.name:" + SceneObject.Name);
    }
}

/// <summary>Shows only the listed object at the theme's position.</summary>
public class ChangeObj : IColor
{
    public List<SceneObject> GameList = new();

    public override void OnInit()
    {
        if (GameList.Count == 0) GameList.AddRange(SceneObject.Children);
    }

    public override void Change(object? message)
    {
        int i = ColorIndex;
        for (int k = 0; k < GameList.Count; k++) GameList[k].SetActive(k == i);
    }
}

/// <summary>Plays the theme-change animation while the run is playing.</summary>
public class ColorChangeEff : IColor
{
    public TriggerAnimator? animator;
    public SceneObject[] Effect = Array.Empty<SceneObject>();

    public override void OnInit()
    {
        if (animator == null) return;
        SceneObject.SetActive(false);
        foreach (var e in Effect) e.SetActive(false);
        if (animator.GetComponent<AnimatorAction>() is { } relay) relay.action = _ => SceneObject.SetActive(false);
    }

    public override void Change(object? message)
    {
        if (animator == null || !GameManager.IsPlaying) return;
        SceneObject.SetActive(true);
        foreach (var e in Effect) e.SetActive(true);
        animator.SetTrigger("Run");
    }
}

/// <summary>Sends its object forward along the road once per theme change, then back to its start.</summary>
public class ColorEffectRun : IColor
{
    public Func<float, float> animationCurve = t => t;
    public float movetime = 2.5f;
    public SceneObject? effect;
    System.Numerics.Vector3 start, target;
    Tween? running;

    public override void OnInit()
    {
        start = Transform.LocalPosition;
        target = start with { Z = 120 };
        movetime *= 0.6f;
        effect?.SetActive(false);
    }

    public override void Change(object? message)
    {
        if (!GameManager.IsPlaying) return;
        running?.Kill();
        var tr = Transform;
        running = Tweens.To(() => 0f, t =>
        {
            float k = animationCurve(t);
            tr.LocalPosition = start with { Z = start.Z + (target.Z - start.Z) * k };
        }, 1f, movetime, tr).SetEase(Ease.Linear).OnComplete(() => tr.LocalPosition = start);
        if (effect != null && !effect.ActiveSelf)
        {
            effect.SetActive(false);
            effect.SetActive(true);
        }
    }
}
