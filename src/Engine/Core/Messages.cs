namespace PulseEngine;

/// <summary>Named messages delivered at once to every subscriber, in subscription order.</summary>
public sealed class MessageDispatcher
{
    readonly Dictionary<string, List<Action<object?>>> handlers = new(StringComparer.Ordinal);

    public void Subscribe(string name, Action<object?> handler)
    {
        if (!handlers.TryGetValue(name, out var list)) handlers[name] = list = new();
        list.Add(handler);
    }

    public void Unsubscribe(string name, Action<object?> handler)
    {
        if (handlers.TryGetValue(name, out var list)) list.Remove(handler);
    }

    public int SubscriberCount(string name) => handlers.TryGetValue(name, out var l) ? l.Count : 0;

    /// <summary>Delivers now. A handler that throws is logged; the others still get the message.</summary>
    public void Send(string name, object? arg = null)
    {
        if (!handlers.TryGetValue(name, out var list) || list.Count == 0) return;
        foreach (var h in list.ToArray())
        {
            try { h(arg); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
