using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The app's focus as full-screen advertisements take it while they are on screen and give it back
/// when they close (as they do on a phone). The window's own focus and minimising come through the
/// world's <see cref="World.ApplicationPause"/>. Handlers run on the frame loop.
/// </summary>
public static class AppLifecycle
{
    sealed class State
    {
        public Action<bool>? FocusChanged;
        public bool HasFocus = true;
    }

    static State S => World.Current.Get<State>();

    public static event Action<bool>? FocusChanged { add => S.FocusChanged += value; remove => S.FocusChanged -= value; }

    public static bool HasFocus => S.HasFocus;

    public static void RaiseFocus(bool focus)
    {
        var s = S;
        if (focus == s.HasFocus) return;
        s.HasFocus = focus;
        Raise(s.FocusChanged, focus);
    }

    static void Raise(Action<bool>? handlers, bool value)
    {
        if (handlers == null) return;
        foreach (Action<bool> h in handlers.GetInvocationList())
        {
            try { h(value); }
            catch (Exception ex) { GameDebug.Exception(ex); }
        }
    }
}
