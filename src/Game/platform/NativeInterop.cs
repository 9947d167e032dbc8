using PulseEngine;

namespace PulseRoad;

/// <summary>An object of the native side: methods called by name without arguments.</summary>
public interface INativeObject
{
    /// <summary>Calls <paramref name="method"/>; the result (or null). Unknown methods are logged and give null.</summary>
    object? Call(string method);
}

/// <summary>
/// A class of the native side, found by its full name among the registered ones (the desktop build
/// registers our own stand-ins). Its static method "Inst" gives the library object.
/// </summary>
public sealed class NativeClass
{
    readonly string name;

    public NativeClass(string name) { this.name = name; }

    public string Name => name;

    /// <summary>Calls a static method; only "Inst" exists. Null when the class is not there.</summary>
    public INativeObject? CallStatic(string method)
    {
        if (method != "Inst")
        {
            GameDebug.LogError("Native class " + name + " has no static method " + method);
            return null;
        }
        var factory = AdsContext.Current.NativeClasses.TryGetValue(name, out var f) ? f : null;
        if (factory == null) GameDebug.LogWarning("Native class " + name + " is not available on this platform");
        return factory?.Invoke();
    }
}

/// <summary>
/// Messages from the native side to a scene object's method, as text. Delivered on the frame loop
/// (the next frame drains them), to the root object of that name; a missing object drops the message.
/// </summary>
public static class NativeMessages
{
    /// <summary>Scene components that take native messages: one method with a text argument.</summary>
    public interface IReceiver
    {
        void OnNativeMessage(string method, string text);
    }

    public static void Send(string objectName, string method, string text) =>
        MainThread.Post(() => Deliver(objectName, method, text));

    /// <summary>Delivers at once (the frame loop's side of <see cref="Send"/>).</summary>
    public static void Deliver(string objectName, string method, string text)
    {
        if (!World.Exists) return;
        var target = World.Current.Scenes.FindRoot(objectName);
        var receiver = target?.Components.OfType<IReceiver>().FirstOrDefault();
        if (receiver == null)
        {
            GameDebug.LogWarning("Native message for " + objectName + "." + method + " dropped: no such object");
            return;
        }
        try { receiver.OnNativeMessage(method, text); }
        catch (Exception ex) { GameDebug.Exception(ex); }
    }
}
