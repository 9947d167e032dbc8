namespace PulseRoad;

/// <summary>One day of the seven-day reward.</summary>
public class RewardDayData : ITableItem
{
    public int Id;
    /// <summary>A <see cref="RewardType"/> value.</summary>
    public int Type;
    /// <summary>Coins for Coin, otherwise the Id of the road skin or character given.</summary>
    public int Value;

    public int Key() => Id;
    public RewardType rewardType => (RewardType)Type;
}

/// <summary>One loading tip; ids run from 1 to the number of rows.</summary>
public class TipsData : ITableItem
{
    public int ID;
    /// <summary>Key of the language table.</summary>
    public string Tip = "";

    public int Key() => ID;
}

/// <summary>One named global value.</summary>
public class GlobalData : ITableItem
{
    public int id;
    public string name = "";
    public string value = "";

    public int Key() => id;
}

/// <summary>One install channel.</summary>
public class ChannelData : ITableItem
{
    public int Id;
    public string Name = "";
    public float Percent;
    public float PercentOldUser;
    public string Version = "";

    public int Key() => Id;
}
