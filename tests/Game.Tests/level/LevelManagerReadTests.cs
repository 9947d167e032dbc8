using PulseEngine;

namespace PulseRoad.Tests.level;

/// <summary>
/// The level managers and the level's other singletons (the steering, autoplay, the bot, the star
/// slots, the routine host) are made by the level build or whoever sets them up alone: reading one
/// where nobody made it finds none and makes nothing (a read that made one would leave it without
/// its level, kept for good).
/// </summary>
public sealed class LevelManagerReadTests
{
    public static TheoryData<string> Managers => new()
    {
        "PlayerMananger", "RoadMananger", "ItemManager", "GameManager", "ColorMananger",
        "AutoPlay", "BotPlayer", "InputManager", "MusicNoteDataManager", "LevelRoutineHost",
    };

    static (Func<object?> Read, Func<bool> Has, Func<object> Make) Of(string name) => name switch
    {
        "PlayerMananger" => (() => PlayerMananger.Instance, () => PlayerMananger.HasInstance, () => PlayerMananger.Make()),
        "RoadMananger" => (() => RoadMananger.Instance, () => RoadMananger.HasInstance, () => RoadMananger.Make()),
        "ItemManager" => (() => ItemManager.Instance, () => ItemManager.HasInstance, () => ItemManager.Make()),
        "GameManager" => (() => GameManager.Instance, () => GameManager.HasInstance, () => GameManager.Make()),
        "ColorMananger" => (() => ColorMananger.Instance, () => ColorMananger.HasInstance, () => ColorMananger.Make()),
        "AutoPlay" => (() => AutoPlay.Instance, () => AutoPlay.HasInstance, () => AutoPlay.Make()),
        "BotPlayer" => (() => BotPlayer.Instance, () => BotPlayer.HasInstance, () => BotPlayer.Make()),
        "InputManager" => (() => InputManager.Instance, () => InputManager.HasInstance, () => InputManager.Make()),
        "MusicNoteDataManager" => (() => MusicNoteDataManager.Instance, () => MusicNoteDataManager.HasInstance, () => MusicNoteDataManager.Make()),
        "LevelRoutineHost" => (() => LevelRoutineHost.Instance, () => LevelRoutineHost.HasInstance, () => LevelRoutineHost.Make()),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Managers))]
    public void Reading_a_level_manager_outside_a_level_makes_nothing(string name)
    {
        var world = World.Create(new HeadlessBackend());
        var before = world.Scenes.AllRoots().Count();
        var m = Of(name);
        Assert.Null(m.Read());
        Assert.False(m.Has());
        Assert.Equal(before, world.Scenes.AllRoots().Count());
        // The level build makes it; reads then find that one.
        var made = m.Make();
        Assert.True(m.Has());
        Assert.Same(made, m.Read());
        Assert.Same(made, m.Make());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_build_makes_the_singletons_its_run_needs(bool autoplay)
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(4)).Build(autoplay);
        Assert.True(InputManager.HasInstance, "the steering");
        Assert.True(MusicNoteDataManager.HasInstance, "the star slots");
        Assert.True(LevelRoutineHost.HasInstance, "the scene's routine host");
        Assert.Equal(autoplay, AutoPlay.HasInstance);
        // Only --bot sets a bot up.
        Assert.False(BotPlayer.HasInstance);
        f.Start();
        Assert.True(f.World.StepUntil(() => RoadMananger.Instance.mCurrentRoadIndex > 2, 600), "the run did not play");
    }
}
