/*
 * Changes values over time: the static helpers wrap a getter and setter in a tween, add it to the
 * current world's manager and return it for chained settings. The manager's Tick then steps each
 * tween by scaled or unscaled time. A tween waits out its delay, reads its start value once, then
 * feeds eased progress to the setter until its loops run out or it is killed. Finished and killed
 * tweens turn inactive at once, but leave the list only at the end of a Tick or in KillAll.
 */
using System.Numerics;

namespace PulseEngine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InSine, OutSine, InOutSine, OutBack }

public enum LoopType { Restart, Yoyo }

/// <summary>
/// A timed change of one value. The start value is taken when the tween begins (after its delay).
/// Loops: 1 plays once, n plays n times, -1 forever; Yoyo plays every other loop backwards.
/// </summary>
public sealed class Tween
{
    /// <summary>
    /// Called once, at the first step after the delay or by a completing Kill; it reads the start
    /// value and returns the setter, which takes eased progress.
    /// </summary>
    readonly Func<Action<float>> begin;
    Action<float>? apply;
    /// <summary>
    /// Time into the current loop only, since Step subtracts whole loops.
    /// </summary>
    float elapsed;
    int loopsDone;

    public object? Target { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public bool Unscaled { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    Action? onComplete;

    internal Tween(object? target, float duration, Func<Action<float>> begin)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
        this.begin = begin;
    }

    public Tween SetEase(Ease e) { Ease = e; return this; }
    public Tween SetDelay(float d) { Delay = Math.Max(0, d); return this; }
    /// <summary>
    /// Zero is taken as one play; a negative count repeats until killed, unless the duration is
    /// zero.
    /// </summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    /// <summary>Runs on unscaled time (keeps moving while the game is frozen).</summary>
    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    public Tween OnComplete(Action a) { onComplete += a; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end and calls back.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            // A tween still in its delay has not read its start value yet, and the setter needs it
            // even to jump to the end.
            apply ??= begin();
            // An even number of yoyo plays ends back at the start: 2 loops give 0, 3 give 1. An
            // endless tween ends at 1.
            apply(EaseValue(Ease, LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0 ? 0f : 1f));
            Finish();
        }
        IsActive = false;
    }

    void Finish()
    {
        // The flags are set and the callback is cleared before the call, so a callback that kills
        // this tween changes nothing and cannot run twice.
        IsActive = false;
        IsComplete = true;
        var cb = onComplete;
        onComplete = null;
        if (cb != null)
        {
            try { cb(); } catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Advances by <paramref name="dt"/>; returns false once finished or killed.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        if (Delay > 0)
        {
            Delay -= dt;
            if (Delay > 0) return true;
            // Time left over from the delay goes into the first loop: a delay of 0.5 and a step of
            // 0.7 leave 0.2 to play.
            dt = -Delay;
            Delay = 0;
        }
        apply ??= begin();
        // Without this case an endless tween of zero duration would never leave the loop below,
        // since subtracting zero does not lower elapsed. Loops and easing are ignored here.
        if (Duration <= 0)
        {
            apply(1f);
            Finish();
            return false;
        }
        elapsed += dt;
        // One long step may cross several loops: with duration 1 and 3 loops, a first step of 2.5
        // leaves loopsDone at 2 and elapsed at 0.5.
        while (elapsed >= Duration)
        {
            loopsDone++;
            if (Loops > 0 && loopsDone >= Loops)
            {
                bool backwards = LoopType == LoopType.Yoyo && loopsDone % 2 == 0;
                apply(EaseValue(Ease, backwards ? 0f : 1f));
                Finish();
                return false;
            }
            elapsed -= Duration;
        }
        float t = elapsed / Duration;
        // Mirroring before easing makes the way back retrace the same curve: a quarter into the
        // second loop plays as 0.75.
        if (LoopType == LoopType.Yoyo && loopsDone % 2 == 1) t = 1 - t;
        apply(EaseValue(Ease, t));
        return true;
    }

    public static float EaseValue(Ease e, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1 - t; return 1 - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            // Overshoots before settling: t = 0.5 gives about 1.09, so setters must cope with
            // progress above 1.
            case Ease.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1; float u = t - 1; return 1 + c3 * u * u * u + c1 * u * u; }
            default: return t;
        }
    }
}

/// <summary>Runs every tween each frame, after the per-frame callbacks and routines.</summary>
public sealed class TweenManager
{
    readonly List<Tween> tweens = new();
    public int Count => tweens.Count;

    internal Tween Add(Tween t) { tweens.Add(t); return t; }

    internal void Tick(float dt, float unscaledDt)
    {
        // Indexing against the live count lets callbacks add tweens during the loop, where a
        // foreach would throw; those are stepped in this same Tick. Removal waits until the loop
        // is over so that indexes do not shift.
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            t.Step(t.Unscaled ? unscaledDt : dt);
        }
        tweens.RemoveAll(t => !t.IsActive);
    }

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many.</summary>
    public int KillTarget(object target, bool complete = false)
    {
        int n = 0;
        // Works on a copy because completion callbacks may add tweens; the killed ones stay listed
        // until Tick removes them.
        foreach (var t in tweens.ToArray())
            if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        return n;
    }

    public bool IsTweening(object target) => tweens.Any(t => t.IsActive && ReferenceEquals(t.Target, target));

    public void KillAll() { foreach (var t in tweens.ToArray()) t.Kill(); tweens.Clear(); }
}

/// <summary>Tween constructors for common targets.</summary>
public static class Tweens
{
    static TweenManager M => World.Current.Tweens;

    /// <summary>Any float by getter and setter.</summary>
    public static Tween To(Func<float> get, Action<float> set, float to, float duration, object? target = null) =>
        M.Add(new Tween(target, duration, () => { float from = get(); return t => set(from + (to - from) * t); }));

    public static Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration, object? target = null) =>
        M.Add(new Tween(target, duration, () => { var from = get(); return t => set(Vector3.Lerp(from, to, t)); }));

    public static Tween To(Func<Color> get, Action<Color> set, Color to, float duration, object? target = null) =>
        M.Add(new Tween(target, duration, () => { var from = get(); return t => set(Color.Lerp(from, to, t)); }));

    /// <summary>A tween that only waits and then calls back (a timer on the tween clock).</summary>
    public static Tween Delay(float seconds, Action done, object? target = null) =>
        M.Add(new Tween(target, seconds, () => _ => { })).SetEase(Ease.Linear).OnComplete(done);

    /// <summary>
    /// The transform is the target, so killing by its scene object does not find this tween. A new
    /// tween does not replace an older one on the same value: both run, and the one added later
    /// writes last.
    /// </summary>
    public static Tween TweenMove(this Transform tr, Vector3 to, float d) => To(() => tr.Position, v => tr.Position = v, to, d, tr);
    public static Tween TweenLocalMove(this Transform tr, Vector3 to, float d) => To(() => tr.LocalPosition, v => tr.LocalPosition = v, to, d, tr);
    /// <summary>
    /// Rereads the position at each step and replaces one axis, so X, Y and Z tweens can run
    /// together.
    /// </summary>
    public static Tween TweenMoveX(this Transform tr, float to, float d) => To(() => tr.Position.X, v => tr.Position = tr.Position with { X = v }, to, d, tr);
    public static Tween TweenMoveY(this Transform tr, float to, float d) => To(() => tr.Position.Y, v => tr.Position = tr.Position with { Y = v }, to, d, tr);
    public static Tween TweenMoveZ(this Transform tr, float to, float d) => To(() => tr.Position.Z, v => tr.Position = tr.Position with { Z = v }, to, d, tr);
    public static Tween TweenLocalMoveX(this Transform tr, float to, float d) => To(() => tr.LocalPosition.X, v => tr.LocalPosition = tr.LocalPosition with { X = v }, to, d, tr);
    public static Tween TweenLocalMoveY(this Transform tr, float to, float d) => To(() => tr.LocalPosition.Y, v => tr.LocalPosition = tr.LocalPosition with { Y = v }, to, d, tr);
    public static Tween TweenLocalMoveZ(this Transform tr, float to, float d) => To(() => tr.LocalPosition.Z, v => tr.LocalPosition = tr.LocalPosition with { Z = v }, to, d, tr);
    public static Tween TweenScale(this Transform tr, Vector3 to, float d) => To(() => tr.LocalScale, v => tr.LocalScale = v, to, d, tr);
    public static Tween TweenScale(this Transform tr, float to, float d) => TweenScale(tr, new Vector3(to), d);
    /// <summary>
    /// Slerp takes the shorter way round, so a target three quarters of a turn away is reached by a
    /// quarter turn in the other direction.
    /// </summary>
    public static Tween TweenLocalRotate(this Transform tr, Vector3 toEuler, float d) =>
        M.Add(new Tween(tr, d, () => { var from = tr.LocalRotation; var q = Transform.FromEuler(toEuler); return t => tr.LocalRotation = Quaternion.Slerp(from, q, t); }));

    public static Tween TweenColor(this Material m, Color to, float d) => TweenColor(m, "_Color", to, d);
    /// <summary>
    /// The material is the target, so killing by it stops its tweens of other properties too.
    /// </summary>
    public static Tween TweenColor(this Material m, string name, Color to, float d) => To(() => m.GetColor(name), c => m.SetColor(name, c), to, d, m);
    public static Tween TweenFloat(this Material m, string name, float to, float d) => To(() => m.GetFloat(name), v => m.SetFloat(name, v), to, d, m);
    /// <summary>Fades the alpha of "_Color".</summary>
    public static Tween TweenAlpha(this Material m, float to, float d) => To(() => m.Color.A, a => m.Color = m.Color with { A = a }, to, d, m);
    public static Tween TweenFov(this Camera c, float to, float d) => To(() => c.FieldOfView, v => c.FieldOfView = v, to, d, c);

    /// <summary>Kills every tween whose target is <paramref name="target"/>.</summary>
    public static int Kill(object target, bool complete = false) => M.KillTarget(target, complete);
}
