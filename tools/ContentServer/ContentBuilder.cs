using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace PulseRoad.ContentServer;

/// <summary>
/// Lays out a content folder from source music: each "name.mp3" becomes
/// "resources/Songs/{md5(name)}.mp3", and a review switch file is written when there is none.
/// </summary>
public static class ContentBuilder
{
    public const string ReviewFile = "isReview_GP.json";
    public const string SongsFolder = "resources/Songs";

    public sealed record Entry(string Name, string Hash, string RelativePath);

    public sealed record Outcome(bool Ok, string Message, IReadOnlyList<Entry> Songs);

    /// <summary>The content-name hash: MD5 of the UTF-8 name as 32 lower-case hexadecimal digits.</summary>
    public static string ContentHash(string name) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(name)));

    /// <summary>The review switch file: one entry for <paramref name="version"/> with <paramref name="value"/>.</summary>
    public static string ReviewJson(string version, string value) =>
        JsonSerializer.Serialize(new { auditLst = new[] { new { version, value } } });

    /// <summary>
    /// Copies the songs and writes the review file. An existing review file is kept unless a
    /// version or value is asked for explicitly. Never throws; a failure says what went wrong.
    /// </summary>
    public static Outcome Build(string buildRoot, string songsDir, string? reviewVersion = null, string? reviewValue = null)
    {
        var songs = new List<Entry>();
        try
        {
            if (!Directory.Exists(songsDir)) return new(false, $"songs folder not found: {Path.GetFullPath(songsDir)}", songs);
            string target = Path.Combine(buildRoot, "resources", "Songs");
            Directory.CreateDirectory(target);

            var byHash = new Dictionary<string, string>();
            foreach (string file in Directory.EnumerateFiles(songsDir).Order(StringComparer.Ordinal))
            {
                if (!file.EndsWith(".mp3", StringComparison.Ordinal)) continue;
                string name = Path.GetFileNameWithoutExtension(file);
                string hash = ContentHash(name);
                if (byHash.TryGetValue(hash, out string? other))
                    return new(false, $"\"{name}\" and \"{other}\" have the same content hash {hash}", songs);
                byHash[hash] = name;
                File.Copy(file, Path.Combine(target, hash + ".mp3"), overwrite: true);
                songs.Add(new(name, hash, $"{SongsFolder}/{hash}.mp3"));
            }

            string review = Path.Combine(buildRoot, ReviewFile);
            string note;
            if (!File.Exists(review) || reviewVersion != null || reviewValue != null)
            {
                File.WriteAllText(review, ReviewJson(reviewVersion ?? ContentServerOptions.DefaultReviewVersion, reviewValue ?? "0"));
                note = $"wrote {ReviewFile}";
            }
            else note = $"kept the existing {ReviewFile}";

            string msg = songs.Count == 0
                ? $"no .mp3 files in {Path.GetFullPath(songsDir)}; {note}"
                : $"{songs.Count} song(s) laid out in {Path.GetFullPath(target)}; {note}";
            return new(true, msg, songs);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new(false, $"building {Path.GetFullPath(buildRoot)} failed: {ex.Message}", songs);
        }
    }
}
