/*
 * Guards the rule that World.Create puts static game state back to its starting values. Cases
 * pairs a change with a check of the starting value, and one theory runs each pair across two
 * worlds. The two facts cover what a value check cannot: event handlers left over from the old
 * world, and managers that must be new objects. State added to the game that should not outlive a
 * world can be covered with one more entry in Cases.
 */
using PulseEngine;

namespace PulseRoad.Tests.app;

/// <summary>A new world is a new game: nothing one world set is seen by the next.</summary>
public sealed class FreshWorldTests : IDisposable
{
    /// <summary>
    /// Runs before each case, so the starting values are those of a new world and not what an
    /// earlier test left behind in static fields.
    /// </summary>
    public FreshWorldTests()
    {
        World.Create();
        Log.ToConsole = false;
    }

    /// <summary>
    /// The last change may still be in force when an assertion fails, so the world is shut down
    /// here rather than at the end of the tests.
    /// </summary>
    public void Dispose()
    {
        World.ShutdownCurrent();
        Log.ToConsole = true;
    }

    sealed class Listener
    {
        /// <summary>
        /// One counter shared by both event handlers, so a handler that survives into the next
        /// world shows up whichever event it listens to.
        /// </summary>
        public int Calls;
    }

    /// <summary>Each case changes one piece of state, then tells whether the current world still has its starting value.</summary>
    static readonly Dictionary<string, (Action Change, Func<bool> AtStart)> Cases = new()
    {
        ["song being played"] = (() => DataManager.CurrentPlaySongID = 7, () => DataManager.CurrentPlaySongID == 0),
        ["current song"] = (() => DataManager.mCurrentSong = new SongData(), () => DataManager.mCurrentSong == null),
        ["recommendation interval"] = (() => DataManager.RecommendSongListInterval = 9, () => DataManager.RecommendSongListInterval == 5),
        ["autoplay"] = (() => AutoPlay.IsAutoRun = true, () => !AutoPlay.IsAutoRun),
        ["ready screen auto start"] = (() => UIGameReady.AutoStart = true, () => !UIGameReady.AutoStart),
        ["scenery choice"] = (() => GameScene.SceneryOverride = 1, () => GameScene.SceneryOverride == null),
        ["theme choice"] = (() => ColorMananger.ThemeOverride = 2, () => ColorMananger.ThemeOverride == null),
        ["content server"] = (() => ContentSettings.ContentServer = "http://example.invalid", () => ContentSettings.ContentServer == ContentSettings.DefaultServer),
        ["raw asset folder"] = (() => Paths.RawAssetPath = "/nowhere", () => Paths.RawAssetPath == Path.Combine(AppContext.BaseDirectory, "raw")),
        ["device language"] = (() => Device.LanguageOverride = "ja-JP", () => Device.LanguageOverride == null),
        ["fixed date"] = (() => Device.TodayOverride = new DateTime(2020, 1, 1), () => Device.TodayOverride == null),
        ["review switch"] = (() => AuditDataManager.AuditState = true, () => !AuditDataManager.AuditState),
        ["social SDK"] = (() => { FacebookSdk.Init(() => { }); FacebookSdk.ActivateApp(); }, () => !FacebookSdk.IsInitialized && FacebookSdk.ActivateCount == 0),
        ["level screens"] = (() => LevelScreens.Current = new Tests.level.RecordingScreens(), () => LevelScreens.Current is RunScreens),
        ["font folder"] = (() => GameFonts.Folder = "/nowhere", () => GameFonts.Folder == Path.Combine(AppContext.BaseDirectory, "fonts")),
        ["resource override"] = (() => BuiltinResources.Override("Test/x", new byte[] { 1 }), () => BuiltinResources.Load("Test/x") == null),
        ["template loader"] = (() => TemplateLoading.TemplateLoader = _ => new object(), () => TemplateLoading.TemplateLoader("x") == null),
        ["scene routine host"] = (() => BaseScene.RoutineHost = () => MainScript.Instance, () => BaseScene.RoutineHost() is LevelRoutineHost),
        ["download attempt time"] = (() => DowningTask.AttemptSeconds = 0.1f, () => DowningTask.AttemptSeconds == 5f),
        ["download cache folder"] = (() => DownLoadManager.CacheUrl = "/nowhere", () => DownLoadManager.CacheUrl == ""),
        ["download size limit"] = (() => ContentSettings.MaxDownloadBytes = 1, () => ContentSettings.MaxDownloadBytes == ContentSettings.DefaultMaxDownloadBytes),
        ["review wait"] = (() => AuditDataManager.Waiting = true, () => !AuditDataManager.Waiting),
        ["review fetcher"] = (() => AuditDataManager.Fetch = (_, _) => { }, () => AuditDataManager.Fetch == null),
        ["safe-area insets"] = (() => PulseEngine.UISafeArea.Insets = new System.Numerics.Vector4(1, 2, 3, 4), () => PulseEngine.UISafeArea.Insets == default),
        ["vibration pulses"] = (() => { DataManager.IsVibrate = true; Vibration.Vibrate(10); }, () => Vibration.PulseCount == 0),
    };

    /// <summary>
    /// Only the names are passed to the theory. They are plain strings that the test report can
    /// show, and the delegates are looked up again by name; building this list runs none of them.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_value_set_in_one_world_is_not_seen_by_the_next(string name)
    {
        // Traced for "recommendation interval": it is 5 at first, the change makes it 9 and the
        // check turns false, then the new world must bring back 5.
        var (change, atStart) = Cases[name];
        // Fails when the expected starting value in the entry is itself out of date, before
        // anything is blamed on a leak.
        Assert.True(atStart(), name + " does not start at its starting value");
        change();
        // Without this, a change that sets the value it already had would pass the last check and
        // prove nothing.
        Assert.False(atStart(), name + " did not change, so the case shows nothing");
        // The old world is replaced without being shut down first, so Create alone has to do the
        // resetting.
        World.Create();
        Assert.True(atStart(), name + " leaked into the new world");
    }

    [Fact]
    public void Listeners_of_one_world_hear_nothing_from_the_next()
    {
        var heard = new Listener();
        // The handlers are never removed by hand; dropping them is left to the new world.
        Global.EconomyEvent += (_, _) => heard.Calls++;
        DataManager.BalanceChanged += _ => heard.Calls++;
        Global.AddCoin(1);
        // One coin raises both events, once each, hence 2.
        Assert.Equal(2, heard.Calls);
        World.Create();
        Global.AddCoin(1);
        // Still 2 although a coin was added again; had both handlers survived, it would be 4.
        Assert.Equal(2, heard.Calls);
    }

    [Fact]
    public void Managers_and_windows_are_made_again_in_a_new_world()
    {
        // This host has to be made explicitly, while LanguagesManager is simply read through
        // Instance. The test covers both ways of getting a manager.
        var manager = LevelRoutineHost.Make();
        var languages = LanguagesManager.Instance;
        Assert.Same(manager, LevelRoutineHost.Instance);
        World.Create();
        // The new world has none until its scene makes one.
        Assert.False(LevelRoutineHost.HasInstance);
        // Made only after the HasInstance check, which a new host would turn true. The old
        // reference is still held, so the comparison is between two distinct live variables and
        // not a reused object.
        Assert.NotSame(manager, LevelRoutineHost.Make());
        Assert.NotSame(languages, LanguagesManager.Instance);
        // The shared Instance must point to the new host, not to one that ended with the old
        // world.
        Assert.True(LevelRoutineHost.Instance.IsAlive);
    }
}
