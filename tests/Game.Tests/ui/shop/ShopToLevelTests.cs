/*
 * Builds the same level twice, once directly and once after the shop has been opened and its tabs
 * switched, then compares two snapshots of the ball and the first tiles. The other test goes from
 * shop to level and back, comparing the preview poses before and after. Build creates a fresh
 * LevelFixture for each run and returns only plain values, so a snapshot stays usable after its
 * fixture is disposed. ShowShared has to run on the fixture's world before the shop is used.
 */
using System.Numerics;
using PulseEngine;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.ui.shop;

/// <summary>
/// The route song list → shop → songs → play: the shop's previews hop, turn and sit on their
/// stage, and none of that may follow the character or the tiles into the level.
/// </summary>
public sealed class ShopToLevelTests
{
    [Theory]
    [InlineData(1000, 2000)]   // the ball on the first road skin
    [InlineData(1001, 2000)]   // the cube
    [InlineData(1001, 2001)]
    public void A_level_after_the_shop_stands_as_it_does_without_it(int character, int road)
    {
        var plain = Build(character, road, visitShop: false);
        var afterShop = Build(character, road, visitShop: true);

        Assert.False(afterShop.HasShopHop, "the level's character still hops like the shop's preview");
        Assert.Equal(plain.Ball, afterShop.Ball);
        Assert.Equal(plain.BallLocal, afterShop.BallLocal);
        Assert.Equal(plain.BallRotation, afterShop.BallRotation);
        Assert.Equal(plain.Tiles, afterShop.Tiles);
        Assert.Equal(plain.TileRotations, afterShop.TileRotations);
        Assert.Equal(plain.Layers, afterShop.Layers);
        // The start tile is under the ball.
        Assert.Equal(afterShop.Tiles[0].X, afterShop.Ball.X, 3);
        Assert.Equal(afterShop.Tiles[0].Z, afterShop.Ball.Z, 3);
    }

    [Fact]
    public void The_shop_preview_keeps_its_character_and_tile_after_a_level()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(12), openSettlementCount: 4);
        ShowShared(f.World);
        var shop = UIShop.I();
        shop.Show();
        f.World.StepFrames(3);
        // These poses are read before the level is built, because the same shop object is shown
        // again afterwards.
        var (actorBefore, roadBefore) = (Pose(shop.Actor), Pose(shop.Road));
        shop.Hide();

        f.Build();
        f.World.StepFrames(5);

        shop.Show();
        f.World.StepFrames(3);
        Assert.NotNull(shop.Actor);
        Assert.NotNull(shop.Road);
        Assert.True(shop.Actor!.ActiveInHierarchy && shop.Road!.ActiveInHierarchy);
        // Passes when the tile has no RoadObj at all, and also when it has one that holds no note.
        Assert.Null(shop.Road.GetComponent<RoadObj>()?.nodeData);
        Assert.Equal(roadBefore, Pose(shop.Road));
        // The character hops, so only its stage and turn are compared.
        Assert.Equal(actorBefore.Rotation, Pose(shop.Actor).Rotation);
        Assert.Equal(actorBefore.Parent, Pose(shop.Actor).Parent);
    }

    /// <summary>
    /// Local values are used, so the pose is relative to the parent. A missing object gives an
    /// all-zero pose with a null parent, hence the separate NotNull checks after the shop is shown
    /// again.
    /// </summary>
    static (Vector3 Position, Quaternion Rotation, SceneObject? Parent) Pose(SceneObject? o) =>
        o == null ? default : (o.Transform.LocalPosition, o.Transform.LocalRotation, o.Parent);

    /// <summary>
    /// The test compares this field by field: the record's own equality would compare the arrays by
    /// reference, while Assert.Equal compares their elements.
    /// </summary>
    sealed record Standing(Vector3 Ball, Vector3 BallLocal, Quaternion BallRotation, bool HasShopHop, Vector3[] Tiles, Quaternion[] TileRotations, int[] Layers);

    static void ShowShared(World world)
    {
        UIRoot.CreateSceneObject();
        ScreenTemplates.Register(world);
        LanguagesManager.Instance.InitLanguage();
    }

    /// <summary>
    /// The selection and scenery are set before f.Build(), and the shop visit falls between them,
    /// so both runs differ only in that visit.
    /// </summary>
    static Standing Build(int character, int road, bool visitShop)
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(12), openSettlementCount: 4);
        ShowShared(f.World);
        DataManager.SelectActor = character;
        DataManager.SelectRoad = road;
        foreach (var row in ActorDataManager.Instance.GetAllItem()) row.IsUnlock = 1;
        // Road 2000 gives scenery 0 and road 2001 gives 1.
        GameScene.SceneryOverride = road - 2000;
        if (visitShop)
        {
            // Both tabs get ten frames so their previews can move, and one more frame runs after
            // Hide before the level is built.
            var shop = UIShop.I();
            shop.Show();
            f.World.StepFrames(10);
            shop.OpenTab(1);
            f.World.StepFrames(10);
            shop.OpenTab(0);
            f.World.StepFrames(10);
            shop.Hide();
            f.World.StepFrames(1);
        }
        f.Build();
        // The ready screen stands for a while before the first touch.
        f.World.StepFrames(30);
        var ball = f.Ball;
        var tiles = f.Notes.Take(6).Select(n => n.Road!).ToArray();
        // Layers ends up with one entry per tile plus the ball's as the last. Rotations are not
        // rounded, so they must match exactly.
        return new Standing(
            Round(ball.Transform.Position), Round(ball.Transform.LocalPosition), ball.Transform.LocalRotation,
            ball.GetComponent<ShopHop>() != null,
            tiles.Select(t => Round(t.Transform.Position)).ToArray(),
            tiles.Select(t => t.Transform.Rotation).ToArray(),
            tiles.Select(t => t.SceneObject.Layer).Append(ball.SceneObject.Layer).ToArray());
    }

    /// <summary>
    /// Four decimals hide float noise in positions while still showing a shift of a thousandth.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
