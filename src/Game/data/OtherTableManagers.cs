/*
 * Ties row types to named tables: each class passes its row type and itself to TableManager and
 * names its table in TableName. Reward and tip lookups forward to the base class. Global values
 * are indexed at construction into two dictionaries, which the GetValue overloads search, warning
 * and returning the caller's default on a miss.
 */
namespace PulseRoad;

/// <summary>The seven-day rewards ("RewardDay").</summary>
public class RewardDayDataManager : TableManager<RewardDayData, RewardDayDataManager>
{
    public override string TableName() => "RewardDay";
    public new RewardDayData? GetItem(int key) => base.GetItem(key);
    public new RewardDayData[] GetAllItem() => base.GetAllItem();
}

/// <summary>The loading tips ("Tips").</summary>
public class TipsDataManager : TableManager<TipsData, TipsDataManager>
{
    public override string TableName() => "Tips";
    public new TipsData? GetItem(int key) => base.GetItem(key);
    public new TipsData[] GetAllItem() => base.GetAllItem();
}

/// <summary>The install channels ("Channel"); parsed at start-up, read by nothing yet.</summary>
public class ChannelDataManager : TableManager<ChannelData, ChannelDataManager>
{
    public override string TableName() => "Channel";
}

/// <summary>Named global values ("Global"), by id and by name.</summary>
public class GlobalDataManager : TableManager<GlobalData, GlobalDataManager>
{
    public Dictionary<int, GlobalData> mGroups = new();
    public Dictionary<string, GlobalData> mNameGroups = new(StringComparer.Ordinal);

    public GlobalDataManager()
    {
        // Runs after the base constructor, so mItemArray must be filled by then. If an id or name
        // repeats, the last row wins.
        foreach (var row in mItemArray)
        {
            mGroups[row.id] = row;
            mNameGroups[row.name] = row;
        }
    }

    public override string TableName() => "Global";

    public string GetValue(int id, string defind)
    {
        if (mGroups.TryGetValue(id, out var row)) return row.value;
        GameDebug.LogWarning("GetGlobalData null :" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return defind;
    }

    public string GetValue(string name, string defind)
    {
        // TryGetValue throws on a null key, so the null test comes first and a null name gets the
        // default.
        if (name != null && mNameGroups.TryGetValue(name, out var row)) return row.value;
        GameDebug.LogWarning("GetGlobalData null :" + name);
        return defind;
    }
}
