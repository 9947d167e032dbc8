namespace PulseRoad;

/// <summary>The title and artist of a player's file: from its tags (ID3, Vorbis comments, RIFF INFO), else its file name.</summary>
public static class SongTags
{
    /// <summary>Longest title or artist kept (a tag can hold anything).</summary>
    public const int MaxLength = 80;

    public static (string Title, string Artist) Read(byte[] data, string fileName, AudioFormat format) =>
        Read(new MemoryStream(data, writable: false), fileName, format);

    /// <summary>As <see cref="Read(byte[], string, AudioFormat)"/>, of a file open in <paramref name="file"/> (read where the tags are; left open).</summary>
    public static (string Title, string Artist) Read(Stream file, string fileName, AudioFormat format)
    {
        string? title = null, artist = null;
        string extension = format switch { AudioFormat.Ogg => ".ogg", AudioFormat.Wav => ".wav", AudioFormat.Flac => ".flac", _ => ".mp3" };
        try
        {
            using var tags = TagLib.File.Create(new StreamAbstraction("import" + extension, file), null, TagLib.ReadStyle.None);
            title = Clean(tags.Tag.Title);
            artist = Clean(tags.Tag.FirstPerformer) ?? Clean(tags.Tag.FirstAlbumArtist);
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

    /// <summary>Lets the tag reader read the file already open (the bytes that were hashed), not open it again.</summary>
    sealed class StreamAbstraction(string name, Stream file) : TagLib.File.IFileAbstraction
    {
        public string Name => name;
        public Stream ReadStream
        {
            get
            {
                file.Position = 0;
                return file;
            }
        }
        public Stream WriteStream => throw new NotSupportedException("the game never writes a player's file");
        // The stream belongs to the import.
        public void CloseStream(Stream stream) { }
    }
}
