using PulseEngine;

namespace PulseRoad;

/// <summary>The kind of a price. Gem prices are paid in coins.</summary>
public enum ECostType
{
    Free = 0,
    Star = 1,
    Gem = 2,
}

public static partial class Global
{
    /// <summary>Economy events for analytics: (event name, properties). Analytics subscribes when it starts.</summary>
    public static event Action<string, IReadOnlyDictionary<string, object>>? EconomyEvent
    {
        add => World.Current.Get<EconomyListeners>().Event += value;
        remove => World.Current.Get<EconomyListeners>().Event -= value;
    }

    /// <summary>The world's listeners of <see cref="EconomyEvent"/>.</summary>
    sealed class EconomyListeners
    {
        public Action<string, IReadOnlyDictionary<string, object>>? Event;
    }

    public static void AddCoin(int num)
    {
        DataManager.CoinCount += num;
        Report("gain_coin", "overReward", num);
    }

    public static void AddStar(int num) => DataManager.StarCount += num;

    /// <summary>Pays a price when the balance covers it (compared as stored floats); false changes nothing.</summary>
    public static bool PayCost(ECostType type, int num, bool isRecordCost = false)
    {
        switch (type)
        {
            case ECostType.Star:
                if (DataManager.StarCount >= num)
                {
                    DataManager.StarCount -= num;
                    return true;
                }
                return false;
            case ECostType.Gem:
                if (num <= DataManager.CoinCount)
                {
                    DataManager.CoinCount -= num;
                    Report("cost_coin", "unlockSong", num);
                    return true;
                }
                return false;
            default:
                return true;
        }
    }

    /// <summary>Sends a dispatcher message at once.</summary>
    public static void SendMessage(object? sender, string filter, string type, object? data = null) =>
        World.Current.Messages.Send(type, data);

    static void Report(string name, string way, int num)
    {
        var props = new Dictionary<string, object> { ["way"] = way, ["num"] = num };
        try { World.Current.Get<EconomyListeners>().Event?.Invoke(name, props); }
        catch (Exception ex) { GameDebug.Exception(ex); }
    }
}
