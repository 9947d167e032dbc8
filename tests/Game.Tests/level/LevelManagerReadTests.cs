using PulseEngine;

namespace PulseRoad.Tests.level;

/// <summary>
/// The level managers are made by the level build alone: reading one where no level was built finds
/// none and makes nothing (a read that made one would leave a manager without its level, kept for good).
/// </summary>
public sealed class LevelManagerReadTests
{
    public static TheoryData<string> Managers => new() { "PlayerMananger", "RoadMananger", "ItemManager", "GameManager", "ColorMananger" };

    static (Func<object?> Read, Func<bool> Has, Func<object> Make) Of(string name) => name switch
    {
        "PlayerMananger" => (() => PlayerMananger.Instance, () => PlayerMananger.HasInstance, () => PlayerMananger.Make()),
        "RoadMananger" => (() => RoadMananger.Instance, () => RoadMananger.HasInstance, () => RoadMananger.Make()),
        "ItemManager" => (() => ItemManager.Instance, () => ItemManager.HasInstance, () => ItemManager.Make()),
        "GameManager" => (() => GameManager.Instance, () => GameManager.HasInstance, () => GameManager.Make()),
        "ColorMananger" => (() => ColorMananger.Instance, () => ColorMananger.HasInstance, () => ColorMananger.Make()),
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
}
