using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace PulseRoad.ContentServer;

/// <summary>
/// Refuses request paths that could reach outside the content folder: dot segments, encoded
/// dots, slashes or backslashes, backslashes, drive letters, empty segments and NUL. The file
/// provider refuses most of these too; checking here keeps the answer a plain 400 whatever
/// the provider would do.
/// </summary>
static class PathGuard
{
    static readonly string[] EncodedForbidden = { "%2e", "%2f", "%5c", "%00", "%3a" };

    public static bool IsSafe(HttpContext ctx, out string why)
    {
        string raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        int query = raw.IndexOf('?');
        string rawPath = query < 0 ? raw : raw[..query];
        if (rawPath.Length > 0 && rawPath[0] != '/' && rawPath != "*")
        {
            // Absolute-form targets ("GET http://host/path"): judge their path part.
            if (Uri.TryCreate(rawPath, UriKind.Absolute, out var uri)) rawPath = uri.AbsolutePath;
            else { why = "malformed target"; return false; }
        }
        foreach (var bad in EncodedForbidden)
            if (rawPath.Contains(bad, StringComparison.OrdinalIgnoreCase)) { why = "encoded " + bad; return false; }
        if (rawPath.Contains('\\')) { why = "backslash"; return false; }
        foreach (var s in rawPath.Split('/'))
            if (s is "." or "..") { why = "dot segment"; return false; }

        string path = ctx.Request.Path.Value ?? "";
        if (path.Length == 0) { why = ""; return true; }
        var segments = path.Split('/');
        for (int i = 1; i < segments.Length; i++)
        {
            string s = segments[i];
            bool last = i == segments.Length - 1;
            if (s.Length == 0 && !last) { why = "empty segment"; return false; }
            if (s is "." or "..") { why = "dot segment"; return false; }
            if (s.Contains(':') || s.Contains('\\') || s.Contains('\0')) { why = "bad character"; return false; }
        }
        why = "";
        return true;
    }
}
