using System.Collections;

namespace PulseEngine;

/// <summary>A custom wait: the routine resumes on the first frame where <see cref="KeepWaiting"/> is false.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

/// <summary>Wait N seconds of scaled game time (frozen while the time scale is 0).</summary>
public sealed class WaitSeconds : IWait
{
    public float Seconds { get; }
    double until = double.NaN;
    public WaitSeconds(float seconds) { Seconds = seconds; }
    internal void Arm(FrameClock c) => until = c.Time + Seconds;
    public bool KeepWaiting => World.Current.Time.Time < until;
}

/// <summary>Wait N seconds of unscaled time.</summary>
public sealed class WaitRealtime : IWait
{
    public float Seconds { get; }
    double until = double.NaN;
    public WaitRealtime(float seconds) { Seconds = seconds; }
    internal void Arm(FrameClock c) => until = c.UnscaledTime + Seconds;
    public bool KeepWaiting => World.Current.Time.UnscaledTime < until;
}

public sealed class WaitUntil : IWait
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile : IWait
{
    readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
    public bool KeepWaiting => condition();
}

/// <summary>Wait a number of frames (yield null waits one).</summary>
public sealed class WaitFrames : IWait
{
    int left;
    public WaitFrames(int frames) { left = frames; }
    public bool KeepWaiting => --left > 0;
}

/// <summary>
/// A resumable procedure hosted by a component. Yield null (next frame), a <see cref="WaitSeconds"/>,
/// <see cref="WaitRealtime"/>, <see cref="WaitUntil"/>, another <see cref="Routine"/> (waits for it to end),
/// a nested IEnumerator (runs it to its end) or any <see cref="IWait"/>.
/// Stops with its host's deactivation or removal, or by <see cref="Stop"/>.
/// </summary>
public sealed class Routine : IWait
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waiting;
    internal long lastFrame = -1;
    public Component? Host { get; }
    public bool IsDone { get; private set; }
    public bool KeepWaiting => !IsDone;

    internal Routine(Component? host, IEnumerator body)
    {
        Host = host;
        stack.Push(body);
    }

    public void Stop()
    {
        IsDone = true;
        stack.Clear();
    }

    internal void Finish() => IsDone = true;
}

/// <summary>Runs every routine once per frame, after the per-frame callbacks.</summary>
public sealed class RoutineRunner
{
    readonly List<Routine> routines = new();
    readonly World world;

    internal RoutineRunner(World world) { this.world = world; }

    public int Count => routines.Count;

    /// <summary>Starts a routine with no host (it runs until it ends or is stopped).</summary>
    public Routine Start(Component? host, IEnumerator body)
    {
        var r = new Routine(host, body);
        if (host != null && (!host.IsActiveAndEnabledForRoutines))
        {
            Log.Warning($"Routine not started: '{host.SceneObject?.Name}' is inactive.");
            r.Stop();
            return r;
        }
        routines.Add(r);
        Step(r);
        return r;
    }

    internal void StopAllOf(Component host)
    {
        foreach (var r in routines) if (r.Host == host) r.Stop();
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var r in routines) if (r.Host != null && r.Host.SceneObject == obj) r.Stop();
    }

    internal void Tick()
    {
        long frame = world.Time.FrameCount;
        bool anyDone = false;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsDone || r.lastFrame == frame) continue;
            if (r.waiting is IWait w && w.KeepWaiting) continue;
            Step(r);
            anyDone |= r.IsDone;
        }
        // A routine waiting for one that ended this frame resumes this frame too, wherever it sits in the list.
        while (anyDone)
        {
            anyDone = false;
            for (int i = 0; i < routines.Count; i++)
            {
                var r = routines[i];
                if (r.IsDone || r.lastFrame == frame || r.waiting is not Routine { IsDone: true }) continue;
                Step(r);
                anyDone |= r.IsDone;
            }
        }
        routines.RemoveAll(r => r.IsDone);
    }

    void Step(Routine r)
    {
        r.lastFrame = world.Time.FrameCount;
        r.waiting = null;
        while (!r.IsDone && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex);
                r.Stop();
                return;
            }
            if (r.IsDone) return;
            if (!moved) { r.stack.Pop(); continue; }
            object? y = top.Current;
            switch (y)
            {
                case null:
                    r.waiting = null;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case WaitSeconds ws: ws.Arm(world.Time); r.waiting = ws; return;
                case WaitRealtime wr: wr.Arm(world.Time); r.waiting = wr; return;
                case IWait iw:
                    if (iw is not WaitFrames && !iw.KeepWaiting) continue;
                    r.waiting = iw;
                    return;
                default:
                    r.waiting = null;
                    return;
            }
        }
        r.Finish();
    }
}
