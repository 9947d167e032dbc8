using System.Text.Json;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Where the game finds its servers: the content server (songs, review switch), the geolocation
/// endpoint and the remote-configuration host. Read from "settings.json" beside the game; the
/// command line's --content-server overrides the content server. Missing or broken settings keep
/// the defaults, with a logged warning.
/// </summary>
public static class ContentSettings
{
    public const string FileName = "settings.json";
    public const string DefaultServer = "http://127.0.0.1:8765";

    /// <summary>Default of <see cref="MaxDownloadBytes"/>: 64 MB, thirty times the largest song.</summary>
    public const long DefaultMaxDownloadBytes = 64L << 20;

    /// <summary>The current world's settings.</summary>
    sealed class Settings
    {
        public string ContentServer = DefaultServer;
        public long MaxDownloadBytes = DefaultMaxDownloadBytes;
        public string GeolocationUrl = "";
        public string RemoteConfigHost = "";
        public string Website = DefaultWebsite;
    }

    /// <summary>The game's web site, where the privacy page ("/privacy") and the terms ("/terms") live.</summary>
    public const string DefaultWebsite = "https://pulseroad.example";

    static Settings State => World.Current.Get<Settings>();

    public static string ContentServer { get => State.ContentServer; set => State.ContentServer = value; }
    /// <summary>Largest download accepted ("maxDownloadMegabytes"); a larger or endless body is stopped and deleted.</summary>
    public static long MaxDownloadBytes { get => State.MaxDownloadBytes; set => State.MaxDownloadBytes = value; }
    /// <summary>Full address of the country lookup; empty means the content server's "/geolocation".</summary>
    public static string GeolocationUrl { get => State.GeolocationUrl; set => State.GeolocationUrl = value; }
    /// <summary>Host of the remote configuration files; empty means the content server.</summary>
    public static string RemoteConfigHost { get => State.RemoteConfigHost; set => State.RemoteConfigHost = value; }

    /// <summary>The game's web site ("website"); the about and settings screens open its "/privacy" and "/terms".</summary>
    public static string Website { get => State.Website; set => State.Website = value; }
    public static string PrivacyUrl => Website.TrimEnd('/') + "/privacy";
    public static string TermsUrl => Website.TrimEnd('/') + "/terms";

    public static string Geolocation => GeolocationUrl.Length > 0 ? GeolocationUrl : ContentServer.TrimEnd('/') + "/geolocation";
    public static string ConfigHost => (RemoteConfigHost.Length > 0 ? RemoteConfigHost : ContentServer).TrimEnd('/');

    /// <summary>Reads the settings file when present.</summary>
    public static void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (Read(root, "contentServer") is { } cs) ContentServer = cs;
            if (Read(root, "geolocation") is { } geo) GeolocationUrl = geo;
            if (Read(root, "remoteConfigHost") is { } host) RemoteConfigHost = host;
            if (Read(root, "website") is { Length: > 0 } site) Website = site;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("maxDownloadMegabytes", out var max))
            {
                if (max.ValueKind == JsonValueKind.Number && max.TryGetDouble(out double mb) && double.IsFinite(mb) && mb >= 1 && mb <= 1 << 20)
                    MaxDownloadBytes = (long)(mb * (1 << 20));
                else GameDebug.LogWarning("Setting maxDownloadMegabytes must be a number from 1 to 1048576; ignored.");
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            GameDebug.LogWarning("Settings file " + path + " could not be read (" + ex.Message + "); using the defaults. Fix the file or its permissions.");
        }
    }

    static string? Read(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return null;
        string s = v.GetString()!.Trim();
        if (s.Length == 0) return "";
        if (!Uri.TryCreate(s, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
        {
            GameDebug.LogWarning("Setting " + name + " is not an http(s) address: " + s + "; ignored.");
            return null;
        }
        return s.TrimEnd('/');
    }
}
