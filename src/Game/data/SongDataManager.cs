namespace PulseRoad;

/// <summary>
/// The song catalogue. Which table is read is fixed when the holder is made: the review table
/// while the review switch is on, otherwise the table of the interface language's group.
/// </summary>
public class SongDataManager : TableManager<SongData, SongDataManager>
{
    string? tableName;

    public Dictionary<int, SongData> SondIdDic = new();
    /// <summary>Hot songs (CornerLabe 1) by SongId, in table order.</summary>
    public Dictionary<int, SongData> HotDic = new();
    public Dictionary<string, SongData> MusicNameDic = new(StringComparer.Ordinal);
    public int RecommendSongListCount = 10;

    public SongDataManager()
    {
        // The review switch chooses the table: read before it is settled, the wrong one would stay for the run.
        if (AuditDataManager.Waiting) GameDebug.LogError("The song table was read while the review switch was still awaited");
        RecommendSongListCount = 10;
        foreach (var row in mItemArray)
        {
            if (!SondIdDic.TryAdd(row.SongId, row))
            {
                GameDebug.LogWarning("SongData repeated SongId " + row.SongId + ": the later row is used.");
                SondIdDic[row.SongId] = row;
            }
            if (row.CornerLabe == 1) HotDic[row.SongId] = row;
            if (!MusicNameDic.TryAdd(row.MP3, row))
            {
                GameDebug.LogWarning("SongData repeated MP3 " + row.MP3 + ": the later row is used.");
                MusicNameDic[row.MP3] = row;
            }
        }
    }

    public override string TableName() =>
        tableName ??= AuditDataManager.AuditState ? "SongData_Android_a" : GetSongDataTableName();

    /// <summary>The table of the current interface language's group.</summary>
    public string GetSongDataTableName() => DataManager.SystemLanguage switch
    {
        SystemLanguage.Arabic => "SongData_Android_ar",
        SystemLanguage.Japanese or SystemLanguage.Korean
            or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => "SongData_Android_tw_jp_kr",
        SystemLanguage.Portuguese => "SongData_Android_pt",
        SystemLanguage.Russian => "SongData_Android_ru",
        SystemLanguage.Spanish => "SongData_Android_es",
        SystemLanguage.Thai => "SongData_Android_th",
        SystemLanguage.Vietnamese => "SongData_Android_vn",
        _ => "SongData_Android",
    };

    /// <summary>The favourite songs in table order; empty when there are none.</summary>
    public SongData[] GetFavDic() => mItemArray.Where(s => s.IsFav).ToArray();

    /// <summary>
    /// At most <see cref="RecommendSongListCount"/> songs for the result screen. Each call moves the
    /// window of recommended songs on by <see cref="DataManager.RecommendSongListInterval"/> rows,
    /// wrapping to the top past the end; locked songs come first, then unlocked ones fill up.
    /// </summary>
    public List<SongData> GetRecommendedSongList()
    {
        var list = new List<SongData>(RecommendSongListCount);
        var taken = new HashSet<SongData>(ReferenceEqualityComparer.Instance);
        int start = DataManager.RecommendSongListIndex * DataManager.RecommendSongListInterval;
        if (start >= mItemArray.Length || start < 0)
        {
            DataManager.RecommendSongListIndex = 0;
            start = 0;
        }

        void Take(int from, Func<SongData, bool> wanted)
        {
            for (int i = from; i < mItemArray.Length && list.Count < RecommendSongListCount; i++)
            {
                var s = mItemArray[i];
                if (!taken.Contains(s) && wanted(s))
                {
                    list.Add(s);
                    taken.Add(s);
                }
            }
        }

        Take(start, s => s.Recommend == 1 && !s.IsUnLock && s.UnlockType != 0);
        Take(0, s => !s.IsUnLock && s.UnlockType != 0 && s.Recommend != 1);
        Take(0, s => !s.IsUnLock);
        Take(0, s => s.IsUnLock);
        DataManager.RecommendSongListIndex++;
        return list;
    }
}
