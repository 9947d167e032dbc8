/*
 * Checks the reward-song offer against static progress, namely the star count, the number of
 * offers made and the unlock flags, which each test sets before opening it. ShowForSong(null) lets
 * the offer choose a song and open only if a threshold is reached, while passing a song opens it
 * for that one. The opening animation has to finish before the offer reacts to being closed, so
 * tests call Opened before Hide or Back. Scene loads recorded by the fixture tell closing from
 * confirming.
 */
namespace PulseRoad.Tests.ui.catalogue;

/// <summary>The reward-song offer: when it opens, which song it gives, and what closing or confirming does.</summary>
public sealed class RewardSongTests : IDisposable
{
    readonly CatalogueFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Steps up to 60 frames, about a second of game time, and then asserts, so an opening that
    /// never ends fails the test instead of hanging it.
    /// </summary>
    void Opened(UIRewardSong offer)
    {
        for (int i = 0; i < 60 && !offer.isShowOver; i++) f.World.Step();
        Assert.True(offer.isShowOver);
    }

    /// <summary>
    /// The last four rows show the steady part: seven offers made need 46 stars, and each further
    /// offer ten more, so 56, 66 and 76.
    /// </summary>
    [Theory]
    [InlineData(0, 9)]
    [InlineData(1, 12)]
    [InlineData(7, 46)]
    [InlineData(8, 56)]
    [InlineData(9, 66)]
    [InlineData(10, 76)]
    public void Offer_thresholds_follow_the_table_then_every_ten_stars(int offersMade, int stars) =>
        Assert.Equal(stars, UIRewardSong.Threshold(offersMade));

    /// <summary>
    /// The pairs sit on either side of a threshold: with three offers made, 20 stars are one short
    /// and 21 are enough, so reaching the exact number counts.
    /// </summary>
    [Theory]
    // offers made, stars → offer opens, offers made after
    [InlineData(0, 8, false, 0)]
    [InlineData(0, 9, true, 1)]
    [InlineData(3, 20, false, 3)]
    [InlineData(3, 21, true, 4)]
    [InlineData(8, 55, false, 8)]
    [InlineData(8, 56, true, 9)]
    public void The_offer_of_its_own_choice_opens_at_the_next_threshold(int offersMade, int stars, bool opens, int after)
    {
        UIRewardSong.SongRewardIndex = offersMade;
        DataManager.StarCount = stars;
        var offer = UIRewardSong.I();
        offer.ShowForSong(null);
        Assert.Equal(opens, offer.isShow);
        // The count moves on only when the offer opens, so a refused call leaves the same
        // threshold in force.
        Assert.Equal(after, UIRewardSong.SongRewardIndex);
        if (!opens) return;
        var song = offer.mData!;
        // A locked song with a price or an advertisement, never a recommended one; unlocked at once.
        Assert.NotEqual(EUnlockType.eFree, song.LockType);
        Assert.NotEqual(1, song.Recommend);
        Assert.True(song.IsUnLock);
        Assert.False(offer.IsGuideShown);
        Assert.Equal(song.Name, offer.NameText);
    }

    [Fact]
    public void The_offer_picks_only_locked_non_recommended_songs_and_none_when_all_are_taken()
    {
        var eligible = CatalogueFixture.Table.Where(s => s.LockType != EUnlockType.eFree && s.Recommend != 1).Select(s => s.SongId).ToHashSet();
        var seen = new HashSet<int>();
        // Gathers what forty draws return; a song drawn here stays locked, so it can come up
        // again. Subset takes the allowed set first, so the draws need not cover every eligible
        // song.
        for (int i = 0; i < 40; i++)
            if (UIRewardSong.GetNextUnLockSong() is { } s) seen.Add(s.SongId);
        Assert.Subset(eligible, seen);
        foreach (var id in eligible) CatalogueFixture.Song(id).IsUnLock = true;
        Assert.Null(UIRewardSong.GetNextUnLockSong());
        UIRewardSong.SongRewardIndex = 0;
        // A hundred stars are far beyond the first threshold of 9, so the lack of a song is all
        // that can keep the offer shut. The count staying at 0 shows that no threshold was used
        // up.
        DataManager.StarCount = 100;
        UIRewardSong.I().ShowForSong(null);
        Assert.False(UIRewardSong.I().isShow);
        Assert.Equal(0, UIRewardSong.SongRewardIndex);
    }

    [Fact]
    public void A_given_song_is_unlocked_even_when_the_offer_is_closed()
    {
        var song = CatalogueFixture.Song(1003);
        var offer = UIRewardSong.I();
        offer.ShowForSong(song);
        Assert.True(offer.IsGuideShown);
        offer.Hide();                       // before its opening has played: nothing yet
        Assert.True(offer.isShow);
        Opened(offer);
        offer.Hide();
        // Closing plays out over some frames, so isShow is read only after it has had time to end.
        f.World.StepFrames(30);
        Assert.False(offer.isShow);
        Assert.True(song.IsUnLock);
        Assert.Same(song, DataManager.mCurrentSong);
        Assert.Equal(song.SongId, DataManager.CurrentPlaySongID);
        // Closing makes the song current and plays its preview, but does not start a level.
        Assert.Empty(f.Scenes);
    }

    [Fact]
    public void Confirming_runs_the_action_once_and_plays_the_offered_song()
    {
        var song = CatalogueFixture.Song(1005);
        var offer = UIRewardSong.I();
        int ran = 0;
        offer.OKAction = () => ran++;
        offer.ShowForSong(song);
        Opened(offer);
        // Back acts as the confirm button here: it runs OKAction and loads the game scene.
        offer.Back();
        f.World.StepFrames(3);
        Assert.Equal(1, ran);
        // The action is cleared once it has run, so a later offer cannot run it again.
        Assert.Null(offer.OKAction);
        Assert.Same(song, DataManager.mCurrentSong);
        Assert.Equal(new[] { "GameScene" }, f.Scenes);
    }

    [Fact]
    public void The_result_screen_opens_the_offer_through_its_hook()
    {
        DataManager.OpenSettlementCount = 1;
        DataManager.mCurrentSong = CatalogueFixture.Song(1001);
        // Set before Show, so that it is already in place when the result screen opens and reaches
        // its offer.
        UIGameSettlement.I().isEnter = true;
        UIGameSettlement.I().Show();
        Assert.True(UIRewardSong.I().isShow);
        // The song is the third row of the table, not the one just played.
        Assert.Same(CatalogueFixture.Table[2], UIRewardSong.I().mData);
    }
}
