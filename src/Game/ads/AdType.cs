namespace PulseRoad;

/// <summary>
/// Advertisement placements. The names are sent as text: as the native library's placement and as
/// the "type" of ad events. The lower-case names are kept as they are sent.
/// </summary>
public enum AdType
{
    Revive = 0,
    FreeDiamonds = 1,
    FreeEnergy = 2,
    UnlockSong = 3,
    UnlockSong_Settlement = 4,
    UnlockSong_Player = 5,
    UnlockSong_Search = 6,
    DoubleDiamond = 7,
    DailyDoubleDiamond = 8,
    Continue = 9,
    NextSong = 10,
    OpenChest = 11,
    InterGameover = 12,
    InterSetting = 13,
    InterRevive = 14,
    InterRevive2 = 15,
    UnlockSkin = 16,
    UnlockBlock = 17,
    BackEndGame = 18,
    Hearts = 19,
    SkinTry = 20,
    PlayTry = 21,
    RoundReward = 22,
    UnlockEquip = 23,
    TryPlayGame = 24,
    ShowInts = 25,
    RewardGetAll = 26,
    FreeReviveCoin = 27,
    DailyTaskOverVideo = 28,
    DailyTaskVideo = 29,
    DoubleReward = 30,
    OpenAd = 31,
    welcomwndclose = 32,
    click_overpage_return = 33,
    mainTab = 34,
    free = 35,
    ad = 36,
    coin = 37,
    DayRewardCoin = 38,
    None = 39,
}

/// <summary>Receives the result of a rewarded advertisement request: at most one result per request.</summary>
public interface IAdRewarded
{
    void OnAdRewarded(bool rewarded, AdType type);
}
