using System.Globalization;

namespace PulseRoad;

/// <summary>
/// Keeps, beside each downloaded cache file, the length the server announced for it
/// ("name.length"), and tells whether a cached file is still whole. A file whose length differs
/// from its record (cut short, grown) is removed and fetched again. A file with no record (a cache
/// kept before records were, or copied in) is not condemned: the resource manager checks it and
/// records it when it is whole.
/// </summary>
public static class CacheIntegrity
{
    public const string Suffix = ".length";

    /// <summary>Unrecorded: present, with no record beside it (a cache kept before records were, or copied in).</summary>
    public enum Verdict { Missing, Whole, Damaged, Unrecorded }

    public static string RecordPath(string file) => file + Suffix;

    /// <summary>Writes the expected length of <paramref name="file"/> (atomically); false when it cannot be written.</summary>
    public static bool Record(string file, long length)
    {
        string record = RecordPath(file), tmp = record + ".tmp";
        try
        {
            File.WriteAllText(tmp, length.ToString(CultureInfo.InvariantCulture));
            File.Move(tmp, record, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("Cache record " + record + " could not be written: " + ex.Message);
            FileUtility.SafeDeleteFile(tmp);
            return false;
        }
    }

    public static void Forget(string file) => FileUtility.SafeDeleteFile(RecordPath(file));

    /// <summary>Whether <paramref name="file"/> is absent, whole, or damaged (with the reason).</summary>
    public static Verdict Check(string file, out string reason)
    {
        reason = "";
        try
        {
            if (!File.Exists(file)) return Verdict.Missing;
            long have = new FileInfo(file).Length;
            string record = RecordPath(file);
            if (!File.Exists(record)) { reason = "no length record beside it"; return Verdict.Unrecorded; }
            string text = File.ReadAllText(record).Trim();
            if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long want))
            {
                reason = "its length record is unreadable";
                return Verdict.Damaged;
            }
            if (have != want)
            {
                reason = string.Create(CultureInfo.InvariantCulture, $"{have} bytes where {want} were downloaded");
                return Verdict.Damaged;
            }
            return Verdict.Whole;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = ex.Message;
            return Verdict.Damaged;
        }
    }

    /// <summary>Removes a damaged cached file and its record; true when nothing damaged is left.</summary>
    public static bool Drop(string file)
    {
        bool ok = FileUtility.SafeDeleteFile(file);
        Forget(file);
        return ok;
    }
}
