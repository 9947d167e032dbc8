using System.Globalization;
using System.Text.Json;
using PulseEngine;

namespace PulseRoad;

/// <summary>The native library's message types.</summary>
public enum MsgType
{
    AD_LOAD_SUCCESS = 0,
    AD_LOAD_FAIL = 1,
    AD_DO_SHOW = 2,
    AD_SHOW = 3,
    AD_HIDE = 4,
    AD_CLICK = 5,
    AD_RESULT = 6,
    AD_REVENUE = 7,
}

/// <summary>One handler of native messages: (instType, revenue, network, unit, format, placement).</summary>
public delegate void NativeAdHandler(string instType, double revenue, string network, string unit, string format, string placement);

/// <summary>
/// The persistent "SdkCallback" object that takes the native library's JSON messages
/// (<see cref="OnMsgCallback"/>) and hands each to the handlers of its type. Hide and click carry
/// the revenue, network, unit and format of the last revenue message. Empty, non-object or
/// unreadable texts are logged and dropped.
/// </summary>
public sealed class SdkCallback : Component, NativeMessages.IReceiver
{
    public const string ObjectName = "SdkCallback";

    public event NativeAdHandler? OnLoadSuccess;
    public event NativeAdHandler? OnRevenuePaid;
    public event NativeAdHandler? OnHide;
    public event NativeAdHandler? OnClick;
    public event NativeAdHandler? OnShow;

    public bool HasHandlers => OnLoadSuccess != null || OnRevenuePaid != null || OnHide != null || OnClick != null || OnShow != null;

    /// <summary>The "SdkCallback" object's component, made (and kept across scene loads) when missing.</summary>
    public static SdkCallback Ensure()
    {
        var o = World.Current.Scenes.FindRoot(ObjectName);
        var cb = o?.GetComponent<SdkCallback>();
        if (cb != null) return cb;
        o ??= new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(o);
        return o.AddComponent<SdkCallback>();
    }

    public void OnNativeMessage(string method, string text)
    {
        if (method == nameof(OnMsgCallback)) OnMsgCallback(text);
        else GameDebug.LogWarning("SdkCallback has no method " + method);
    }

    /// <summary>A message of the library, parsed (members missing: numbers −1, texts empty).</summary>
    public sealed record Message(int Type, double Revenue, string InstType, string AdNetwork, string AdUnitId, string DisplayName, string Placement);

    /// <summary>Reads a message text; null for an empty text, a text that is not a JSON object, or one that does not parse.</summary>
    public static Message? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return null;
            return new Message((int)Num(r, "type"), Num(r, "revenue"), Str(r, "instType"), Str(r, "adNetwork"),
                Str(r, "adUnitId"), Str(r, "displayName"), Str(r, "placement"));
        }
        catch (JsonException) { return null; }
    }

    static double Num(JsonElement r, string name)
    {
        if (!r.TryGetProperty(name, out var v)) return -1;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d)) return d;
        if (v.ValueKind == JsonValueKind.String && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) return s;
        return -1;
    }

    static string Str(JsonElement r, string name) =>
        r.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.ValueKind is JsonValueKind.Null ? "" : v.GetRawText() : "";

    /// <summary>Takes one message of the library.</summary>
    public void OnMsgCallback(string json)
    {
        GameDebug.Log("SdkCallback Data" + json);
        var m = Parse(json);
        if (m == null)
        {
            if (!string.IsNullOrEmpty(json)) GameDebug.LogWarning("SdkCallback: message dropped, not a readable JSON object: " + json);
            return;
        }
        var s = AdsContext.Current.Native;
        switch ((MsgType)m.Type)
        {
            case MsgType.AD_LOAD_SUCCESS:
                Invoke(OnLoadSuccess, m.InstType, m.Revenue, m.AdNetwork, m.AdUnitId, m.DisplayName, m.Placement);
                break;
            case MsgType.AD_REVENUE:
                s.Revenue = m.Revenue;
                s.InstType = m.InstType;
                s.Network = m.AdNetwork;
                s.Unit = m.AdUnitId;
                s.Format = m.DisplayName;
                Invoke(OnRevenuePaid, m.InstType, m.Revenue, m.AdNetwork, m.AdUnitId, m.DisplayName, m.Placement);
                break;
            case MsgType.AD_HIDE:
                Invoke(OnHide, m.InstType, s.Revenue, s.Network, s.Unit, s.Format, m.Placement);
                break;
            case MsgType.AD_CLICK:
                Invoke(OnClick, m.InstType, s.Revenue, s.Network, s.Unit, s.Format, m.Placement);
                break;
            case MsgType.AD_DO_SHOW:
                Invoke(OnShow, m.InstType, m.Revenue, m.AdNetwork, m.AdUnitId, m.DisplayName, m.Placement);
                break;
        }
    }

    static void Invoke(NativeAdHandler? handlers, string instType, double revenue, string network, string unit, string format, string placement)
    {
        if (handlers == null) return;
        foreach (NativeAdHandler h in handlers.GetInvocationList())
        {
            try { h(instType, revenue, network, unit, format, placement); }
            catch (Exception ex) { GameDebug.Exception(ex); }
        }
    }
}
