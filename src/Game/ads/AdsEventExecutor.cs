using PulseEngine;

namespace PulseRoad;

/// <summary>Runs actions on the next frame from the frame loop (ad service callbacks handed on one frame later).</summary>
public sealed class AdsEventExecutor : MonoSingleton<AdsEventExecutor>
{
    readonly List<(long Frame, Action Action)> queue = new();
    readonly List<Action> running = new();

    /// <summary>Queues <paramref name="action"/> for the next frame.</summary>
    public static void ExecuteInUpdate(Action action) => Instance.RunFun(action);

    public void RunFun(Action action)
    {
        long frame = World.Exists ? World.Current.Time.FrameCount : 0;
        lock (queue) queue.Add((frame, action));
    }

    protected override void Update()
    {
        long now = World.Current.Time.FrameCount;
        lock (queue)
        {
            if (queue.Count == 0) return;
            // Only what was queued on an earlier frame: an action queued during this frame waits for the next.
            for (int i = 0; i < queue.Count; i++)
                if (queue[i].Frame < now) running.Add(queue[i].Action);
            queue.RemoveAll(q => q.Frame < now);
        }
        foreach (var a in running)
        {
            try { a(); }
            catch (Exception ex) { GameDebug.Exception(ex); }
        }
        running.Clear();
    }
}
