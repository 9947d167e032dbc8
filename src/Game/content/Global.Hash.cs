namespace PulseRoad;

public static partial class Global
{
    /// <summary>Content-name hash: MD5 of the UTF-8 name as 32 lower-case hex digits (<see cref="ContentHash"/>).</summary>
    public static string GetBase64Name(string input) => ContentHash.GetBase64Name(input);
}
