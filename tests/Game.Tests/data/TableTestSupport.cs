using System.Text;

namespace PulseRoad.Tests.data;

static class TableTestSupport
{
    /// <summary>Serves <paramref name="text"/> as the packaged table <paramref name="name"/>.</summary>
    public static void Install(string name, string text) =>
        BuiltinResources.Override(Const.ResTables + "/" + Global.GetBase64Name(name),
            Encryption.Encrypt(Encoding.UTF8.GetBytes(text), Const.EncryptionKey));

    public const string SongHead =
        "id\tsort\tname\tauthor\tcorner\tunlock\tnum\tnote\tmp3\trec\n" +
        "SongId\tSortId\tName\tAuthor\tCornerLabe\tUnlockType\tUnlockNum\tNote\tMP3\tRecommend\n";

    /// <summary>A song table of <paramref name="n"/> rows: song 1001 + i, sort i + 1; the unlock type of row i from <paramref name="unlock"/>.</summary>
    public static string Songs(int n, Func<int, int> unlock, Func<int, int>? recommend = null, Func<int, int>? corner = null)
    {
        var sb = new StringBuilder(SongHead);
        for (int i = 0; i < n; i++)
            sb.Append($"{1001 + i}\t{i + 1}\tSong {i}\tArtist\t{corner?.Invoke(i) ?? 0}\t{unlock(i)}\t100\tn{i}\tm{i}\t{recommend?.Invoke(i) ?? 0}\n");
        return sb.ToString();
    }
}
