namespace PulseRoad;

/// <summary>How a song is unlocked.</summary>
public enum EUnlockType
{
    eFree = 0,
    eCoin = 1,
    eAd = 2,
    eNone = 4,
}

/// <summary>How a character or road skin is unlocked.</summary>
public enum LockType
{
    Free = 0,
    Coin = 1,
    Adv = 2,
    Try = 4,
    Activty = 5,
}

/// <summary>What a day of the seven-day reward gives.</summary>
public enum RewardType
{
    Coin = 0,
    Road = 1,
    Charact = 2,
}
