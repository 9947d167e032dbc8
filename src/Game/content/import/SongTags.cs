namespace PulseRoad;

/// <summary>The title and artist of a player's file: from its tags (ID3, Vorbis comments, RIFF INFO), else its file name.</summary>
public static class SongTags
{
    /// <summary>Longest title or artist kept (a tag can hold anything).</summary>
    public const int MaxLength = 80;

    public static (string Title, string Artist) Read(byte[] data, string fileName, AudioFormat format)
    {
        string? title = null, artist = null;
        string extension = format switch { AudioFormat.Ogg => ".ogg", AudioFormat.Wav => ".wav", AudioFormat.Flac => ".flac", _ => ".mp3" };
        try
        {
            using var file = TagLib.File.Create(new BytesAbstraction("import" + extension, data), null, TagLib.ReadStyle.None);
            title = Clean(file.Tag.Title);
            artist = Clean(file.Tag.FirstPerformer) ?? Clean(file.Tag.FirstAlbumArtist);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Tags are a nicety: a file whose tags cannot be read is named after its file.
            GameDebug.Log("My music: no tags read from " + fileName + " (" + ex.GetType().Name + ": " + ex.Message + ")");
        }
        return (title ?? Clean(Path.GetFileNameWithoutExtension(fileName)) ?? "?", artist ?? "");
    }

    /// <summary>One line of printable text, trimmed and cut to <see cref="MaxLength"/>; null when nothing is left.</summary>
    public static string? Clean(string? s)
    {
        if (s == null) return null;
        var chars = s.Where(c => !char.IsControl(c)).ToArray();
        var t = new string(chars).Trim();
        if (t.Length > MaxLength) t = t[..MaxLength].TrimEnd();
        return t.Length == 0 ? null : t;
    }

    /// <summary>Lets the tag reader read the bytes already in memory (the bytes that were hashed), not the file again.</summary>
    sealed class BytesAbstraction(string name, byte[] data) : TagLib.File.IFileAbstraction
    {
        public string Name => name;
        public Stream ReadStream => new MemoryStream(data, writable: false);
        public Stream WriteStream => throw new NotSupportedException("the game never writes a player's file");
        public void CloseStream(Stream stream) => stream.Dispose();
    }
}
