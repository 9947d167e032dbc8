using System.Numerics;

namespace PulseEngine;

/// <summary>What a track of a UI animation moves.</summary>
public enum UIAnimProperty
{
    /// <summary>Anchored position (x, y).</summary>
    Position,
    /// <summary>Local scale (x, y).</summary>
    Scale,
    /// <summary>The canvas group's alpha when the target has one, else the graphic's colour alpha (x).</summary>
    Alpha,
    /// <summary>The graphic's colour (x, y, z, w = r, g, b, a).</summary>
    Color,
}

public readonly record struct UIKeyframe(float Time, Vector4 Value, Ease Ease = Ease.Linear);

/// <summary>One animated value of one object (found by a '/' path below the animator; "" = the animator's object).</summary>
public sealed class UIAnimTrack
{
    public string Path { get; }
    public UIAnimProperty Property { get; }
    public List<UIKeyframe> Keys { get; } = new();

    public UIAnimTrack(string path, UIAnimProperty property) { Path = path; Property = property; }

    public UIAnimTrack Key(float time, float x, float y = 0, float z = 0, float w = 0, Ease ease = Ease.Linear)
    {
        Keys.Add(new UIKeyframe(time, new Vector4(x, y, z, w), ease));
        Keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public UIAnimTrack Key(float time, Color c, Ease ease = Ease.Linear) => Key(time, c.R, c.G, c.B, c.A, ease);

    /// <summary>The value at <paramref name="t"/>; each key's ease shapes the way to the next key.</summary>
    public Vector4 Evaluate(float t)
    {
        if (Keys.Count == 0) return Vector4.Zero;
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (int i = 0; i < Keys.Count - 1; i++)
        {
            var a = Keys[i];
            var b = Keys[i + 1];
            if (t > b.Time) continue;
            float span = b.Time - a.Time;
            float u = span <= 0 ? 1 : (t - a.Time) / span;
            return Vector4.Lerp(a.Value, b.Value, Tween.EaseValue(a.Ease, u));
        }
        return Keys[^1].Value;
    }
}

/// <summary>A function call at a moment of a state (an animation event).</summary>
public readonly record struct UIAnimEvent(float Time, string Function, string Parameter);

/// <summary>A named animation: tracks, a length in seconds, whether it loops, and its events.</summary>
public sealed class UIAnimState
{
    public string Name { get; }
    public float Length { get; set; }
    public bool Loop { get; set; }
    public List<UIAnimTrack> Tracks { get; } = new();
    public List<UIAnimEvent> Events { get; } = new();

    public UIAnimState(string name, float length, bool loop = false) { Name = name; Length = Math.Max(0, length); Loop = loop; }

    public UIAnimTrack Track(string path, UIAnimProperty property)
    {
        var t = new UIAnimTrack(path, property);
        Tracks.Add(t);
        return t;
    }

    public UIAnimState Event(float time, string function, string parameter = "")
    {
        Events.Add(new UIAnimEvent(Math.Clamp(time, 0, Length), function, parameter));
        Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}

/// <summary>A component that receives the events of the animator on its object.</summary>
public interface IUIAnimationEventReceiver
{
    void OnAnimationEvent(string function, string parameter);
}

/// <summary>
/// Plays named states on UI elements. <see cref="Play"/> switches to a state (at a normalised time);
/// <see cref="SetTrigger"/> follows a transition registered with <see cref="AddTransition"/>.
/// A state's events fire once each time its clock passes them (on every lap of a looping state),
/// going to <see cref="OnEvent"/> and to every <see cref="IUIAnimationEventReceiver"/> on this object.
/// Time runs at <see cref="Speed"/> on the unscaled clock unless <see cref="UseUnscaledTime"/> is off.
/// The state definitions may be shared between copies; only the playing position is per copy.
/// </summary>
public sealed class UIAnimator : Component
{
    Dictionary<string, UIAnimState> states = new(StringComparer.Ordinal);
    List<(string Trigger, string? From, string To)> transitions = new();
    UIAnimState? current;
    float time;
    bool fresh;
    SceneObject?[] targets = Array.Empty<SceneObject?>();

    public float Speed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; } = true;
    /// <summary>Played whenever the animator becomes active; null = stay as it is.</summary>
    public string? DefaultState { get; set; }
    public UIEvent<UIAnimEvent> OnEvent { get; private set; } = new();

    public bool IsInitialized => IsActiveAndEnabled;
    public UIAnimState? CurrentState => current;
    public string? CurrentStateName => current?.Name;
    public float StateTime => time;
    public float NormalizedTime => current == null || current.Length <= 0 ? 1 : time / current.Length;
    /// <summary>A state is playing and (unless it loops) has not reached its end.</summary>
    public bool IsPlaying => current != null && (current.Loop || time < current.Length);

    protected internal override void OnCloned(Component original)
    {
        var o = (UIAnimator)original;
        states = new Dictionary<string, UIAnimState>(o.states, StringComparer.Ordinal);
        transitions = new List<(string, string?, string)>(o.transitions);
        OnEvent = o.OnEvent.Copy();
        targets = Array.Empty<SceneObject?>();
        current = null;
    }

    public UIAnimState AddState(string name, float length, bool loop = false)
    {
        var s = new UIAnimState(name, length, loop);
        states[name] = s;
        return s;
    }

    public void AddState(UIAnimState s) => states[s.Name] = s;
    public bool HasState(string name) => states.ContainsKey(name);
    public UIAnimState? GetState(string name) => states.TryGetValue(name, out var s) ? s : null;

    /// <summary>When <paramref name="trigger"/> is set in state <paramref name="from"/> (null = any), go to <paramref name="to"/>.</summary>
    public void AddTransition(string trigger, string to, string? from = null) => transitions.Add((trigger, from, to));

    public bool SetTrigger(string trigger)
    {
        foreach (var (t, from, to) in transitions)
            if (t == trigger && (from == null || from == current?.Name)) return Play(to);
        return false;
    }

    /// <summary>Switches to a state; false (logged) when the animator has no such state.</summary>
    public bool Play(string state, float normalizedTime = 0)
    {
        if (!states.TryGetValue(state, out var s))
        {
            Log.Warning($"UI animator on '{SceneObject.Name}' has no state '{state}'.");
            return false;
        }
        current = s;
        time = s.Length * Math.Clamp(normalizedTime, 0, 1);
        fresh = true;
        ResolveTargets();
        Apply();
        return true;
    }

    public void Stop() => current = null;

    protected override void OnEnable()
    {
        if (DefaultState != null) Play(DefaultState);
    }

    void ResolveTargets()
    {
        var s = current!;
        if (targets.Length != s.Tracks.Count) targets = new SceneObject?[s.Tracks.Count];
        for (int i = 0; i < s.Tracks.Count; i++)
        {
            var path = s.Tracks[i].Path;
            targets[i] = string.IsNullOrEmpty(path) ? SceneObject : SceneObject.Find(path);
            if (targets[i] == null) Log.Once(LogLevel.Warning, $"uianim:{SceneObject.Name}:{s.Name}:{path}",
                $"UI animator on '{SceneObject.Name}': state '{s.Name}' animates '{path}', which does not exist.");
        }
    }

    protected internal override void Update()
    {
        if (current == null) return;
        var clock = SceneObject.World.Time;
        float dt = (UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime) * Speed;
        Advance(dt);
    }

    /// <summary>Moves the clock by <paramref name="dt"/> seconds, firing the events passed on the way.</summary>
    public void Advance(float dt)
    {
        var s = current;
        if (s == null) return;
        bool inclusive = fresh;
        fresh = false;
        float start = time;
        if (dt < 0) dt = 0;
        float end = start + dt;
        if (s.Loop && s.Length > 0 && end >= s.Length)
        {
            Fire(s, start, s.Length, inclusive);
            if (current != s) return;
            end -= s.Length;
            while (end >= s.Length) { Fire(s, 0, s.Length, true); if (current != s) return; end -= s.Length; }
            Fire(s, 0, end, true);
            if (current != s) return;
            time = end;
        }
        else
        {
            end = MathF.Min(end, s.Length);
            if (end > start || inclusive) Fire(s, start, end, inclusive);
            if (current != s) return;
            time = end;
        }
        Apply();
    }

    void Fire(UIAnimState s, float from, float to, bool inclusiveFrom)
    {
        foreach (var e in s.Events)
        {
            bool after = inclusiveFrom ? e.Time >= from : e.Time > from;
            if (!after || e.Time > to) continue;
            Dispatch(e);
            if (current != s || !IsAlive) return;
        }
    }

    void Dispatch(UIAnimEvent e)
    {
        OnEvent.Invoke(e);
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IUIAnimationEventReceiver r || comps[i].IsRemoved) continue;
            try { r.OnAnimationEvent(e.Function, e.Parameter); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    void Apply()
    {
        var s = current;
        if (s == null) return;
        for (int i = 0; i < s.Tracks.Count && i < targets.Length; i++)
        {
            var o = targets[i];
            if (o == null || o.IsDestroyed) continue;
            var tr = s.Tracks[i];
            var v = tr.Evaluate(time);
            switch (tr.Property)
            {
                case UIAnimProperty.Position:
                {
                    var p = o.Transform.LocalPosition;
                    o.Transform.LocalPosition = new Vector3(v.X, v.Y, p.Z);
                    break;
                }
                case UIAnimProperty.Scale:
                {
                    var sc = o.Transform.LocalScale;
                    o.Transform.LocalScale = new Vector3(v.X, v.Y, sc.Z);
                    break;
                }
                case UIAnimProperty.Alpha:
                {
                    var g = o.GetComponent<UICanvasGroup>();
                    if (g != null) g.Alpha = v.X;
                    else if (o.GetComponent<UIGraphic>() is { } gr) gr.Color = gr.Color with { A = v.X };
                    break;
                }
                case UIAnimProperty.Color:
                    if (o.GetComponent<UIGraphic>() is { } gc) gc.Color = new Color(v.X, v.Y, v.Z, v.W);
                    break;
            }
        }
    }
}
