/*
 * Checks how a level is built: the effect templates it loads, the order its managers start in, and
 * the choice of scenery and road block. Most tests build through the fixture, then read the
 * captured log, the recorded screen calls and the finished scene. Scenery choices are forced
 * through GameScene.SceneryOverride, which must be set before the build reads it. The last test
 * launches a level whose music file is gone and expects the build to wait.
 */
using PulseEngine;

namespace PulseRoad.Tests.level;

public sealed class LevelBuildTests
{
    [Fact]
    public void Effect_templates_are_listed_in_loading_order_with_a_pair_per_road_skin()
    {
        var list = GameScene.EffectTemplatePaths(3);
        // Five common templates, two for each of the three road skins and one coin effect: 5 + 3 *
        // 2 + 1 = 12.
        Assert.Equal(12, list.Count);
        Assert.Equal(new[]
        {
            "Game/Road/Star", "Game/Road/Effect/Changkuai", "Game/Road/Effect/Posui", "Game/Road/Effect/LastArrow", "Game/Road/Effect/LastEffect",
            "Game/Road/Effect/Jizhong1", "Game/Road/Effect/Lianji1", "Game/Road/Effect/Jizhong2", "Game/Road/Effect/Lianji2",
            "Game/Road/Effect/Jizhong3", "Game/Road/Effect/Lianji3", "Game/Effect/CoinEff",
        }, list);
    }

    [Fact]
    public void Managers_start_in_order_each_after_a_finish_line()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(8), openSettlementCount: 0);
        // In a later run this pick would give scenery 101. The first run has to ignore it, which
        // the checks for 100 and 2000 below prove.
        GameScene.SceneryOverride = 1;
        using var log = Log.Capture();
        f.Build();
        var lines = log.Lines.Select(l => l.Text).Where(t => t.Contains("Finish managers:") || t.EndsWith(" Init Start")).ToList();
        var expected = new[] { "PlayerMananger", "RoadMananger", "ItemManager", "GameManager", "ColorMananger" };
        Assert.Equal(10, lines.Count);
        for (int i = 0; i < 5; i++)
        {
            Assert.Matches(@"^LOG:Finish managers:\d+ms$", lines[2 * i]);
            Assert.StartsWith("LOG:" + expected[i], lines[2 * i + 1]);
        }
        // The first run always plays scenery 100 with road block 2000, and stores the song.
        Assert.Equal(100, f.Song.Scene);
        Assert.Equal(2000, DataManager.sceneBlockId);
        Assert.NotNull(f.World.Scenes.GetSceneByName("100"));
        Assert.Equal("100", f.World.Scenes.ActiveScene.Name);
        Assert.Equal(9001, DataManager.LastSongID);
        Assert.DoesNotContain("Progress 0.3", f.Screens.Calls);
        // The exact list also fixes the order: the loading screen is hidden before the level
        // reports ready. The 0.3 step belongs to later runs.
        Assert.Equal(new[] { "ShowLoading", "Progress 1", "HideLoading", "Ready" }, f.Screens.Calls);
        // Building stops short of playing; the run itself needs a separate start.
        Assert.Equal(EGameState.eGameStart, GameManager.Instance.mEGameState);
    }

    [Theory]
    [InlineData(0, 100, 2000)]
    [InlineData(1, 101, 2001)]
    public void Later_runs_pair_the_scenery_with_its_road_block(int pick, int scene, int block)
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(8), openSettlementCount: 4);
        GameScene.SceneryOverride = pick;
        f.Build();
        Assert.Equal(scene, f.Song.Scene);
        Assert.Equal(block, DataManager.sceneBlockId);
        Assert.Contains("Progress 0.3", f.Screens.Calls);
        // The tile's pool was made from the block's own resObj, so the block id really picks the
        // road model and is not just stored.
        Assert.Equal(RoadDataManager.Instance.GetItem(block)!.resObj, f.Notes[1].Road!.SceneObject.GetComponent<PooledInstance>()!.Pool!.Template);
    }

    [Fact]
    public void Template_lookup_by_object_name()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(8)).Build();
        Assert.Equal("Star", GameScene.Instance!.GetTemplate("Star")!.Name);
        Assert.Equal("Lianji3", GameScene.Instance.GetTemplate("Lianji3")!.Name);
        using var log = Log.Capture();
        // An unknown name gives null and a log line instead of an exception, so callers have to
        // check the result.
        Assert.Null(GameScene.Instance.GetTemplate("Nope"));
        Assert.True(log.Contains("GetPreab ErrorNope"));
    }

    [Fact]
    public void Missing_music_keeps_the_build_waiting_and_offers_the_back_button()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(8));
        // The file goes after the fixture is set up and before the launch, so the build meets the
        // gap while it loads.
        File.Delete(Path.Combine(Paths.RawAssetPath, ResourcesManager.MusicContentPath(LevelFixture.MusicName)));
        LevelLauncher.Start(f.World, f.Song, false);
        Assert.True(f.Wait(() => f.Screens.Calls.Contains("BackButton")));
        // Half a second more shows that the build is really held and not just slow.
        f.World.StepFrames(30);
        Assert.False(GameScene.Instance!.IsBuilt);
        // HasInstance is asked first, so Instance is not touched when there is no player manager
        // yet.
        Assert.False(PlayerMananger.HasInstance && PlayerMananger.Instance.player != null);
    }
}
