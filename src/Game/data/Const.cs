using System.Reflection;

namespace PulseRoad;

/// <summary>Constants shared across the game.</summary>
public static class Const
{
    /// <summary>Folder of the packaged tables among the built-in resources.</summary>
    public const string ResTables = "Tables";

    /// <summary>
    /// Key of the packaged tables, the language table and the charts. It comes from the build
    /// setting PulseRoadContentKey (stamped into the assembly's metadata), the same one the content
    /// packer encrypts with, so the key is not written in the code.
    /// </summary>
    public static readonly string EncryptionKey = ReadBuildSetting("PulseRoadContentKey");

    /// <summary>Message sent after the language table was loaded again.</summary>
    public const string ChangeLanguages = "ChangeLanguages";

    /// <summary>Vibration in milliseconds each time the ball lands on a tile.</summary>
    public const int Vibrate_Time_Fierce = 35;

    public const string btnSound = "btnClick";
    public const string coin = "coin";
    public const string star = "star";

    static string ReadBuildSetting(string key)
    {
        foreach (var a in typeof(Const).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key && !string.IsNullOrEmpty(a.Value)) return a.Value;
        GameDebug.LogError("Build setting " + key + " is missing: packaged content cannot be decrypted.");
        return "";
    }
}
