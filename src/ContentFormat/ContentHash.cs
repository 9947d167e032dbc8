using System.Security.Cryptography;
using System.Text;

namespace PulseRoad;

/// <summary>The content-name hash that names packaged and cached content files.</summary>
public static class ContentHash
{
    /// <summary>MD5 of the UTF-8 name as 32 lower-case hex digits.</summary>
    public static string GetBase64Name(string input) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input ?? "")));
}
