namespace PulseEngine;

/// <summary>
/// Named colour and float properties for a renderer ("_Color", "_EmissionColor", "_Alpha", …).
/// A renderer may point at a shared material (changes show on every renderer using it) or own
/// its material (made from the shared one on first write through <see cref="MeshRenderer.Material"/>).
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public string Name { get; set; }
    internal bool OwnedByRenderer { get; set; }
    /// <summary>Draw without lighting.</summary>
    public bool Unlit { get; set; }

    public Material(string name = "Material", Color? color = null)
    {
        Name = name;
        colors["_Color"] = color ?? Color.White;
    }

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.Clear;
    public void SetColor(string name, Color c) => colors[name] = c;
    public bool HasColor(string name) => colors.ContainsKey(name);

    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float v) => floats[name] = v;
    public bool HasFloat(string name) => floats.ContainsKey(name);

    public IEnumerable<string> ColorNames => colors.Keys;
    public IEnumerable<string> FloatNames => floats.Keys;

    public Material Duplicate()
    {
        var m = new Material(Name) { OwnedByRenderer = OwnedByRenderer, Unlit = Unlit };
        foreach (var (k, v) in colors) m.colors[k] = v;
        foreach (var (k, v) in floats) m.floats[k] = v;
        return m;
    }

    /// <summary>The colour to draw: "_Color" with "_Alpha" (when set) multiplied into its alpha.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = Color;
            return floats.TryGetValue("_Alpha", out var a) ? c with { A = c.A * a } : c;
        }
    }
}
