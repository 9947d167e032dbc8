/*
 * Checks how the ball's distance from a tile's centre becomes perfect, good or death, and what a
 * landing then sets off. Judgement.Judge is tested on bare numbers; DragResult judges the ball
 * against a real tile, and Hit carries out the whole landing with score, effect and next jump.
 * Most tests put the ball at a chosen x and call the tile directly, while the last one lets the
 * run play by itself.
 */
using PulseEngine;
using static PulseRoad.RoadObj;

namespace PulseRoad.Tests.level;

public sealed class JudgementTests
{
    /// <summary>
    /// Six notes on the centre line, half a second apart, with the kind under test on the first.
    /// That note is f.Notes[1], not f.Notes[0], and the tests below rely on this.
    /// </summary>
    static LevelFixture Level(int kind) =>
        new LevelFixture(LevelFixture.Chart((256, 1000, kind, ""), (256, 1500, 0, ""), (256, 2000, 0, ""), (256, 2500, 0, ""), (256, 3000, 0, ""), (256, 3500, 0, ""))).Build();

    /// <summary>
    /// A plain tile kills from 3 units on and is perfect below 0.45, which is 0.15 of that width.
    /// Kind 3 doubles both limits to 6 and 0.9. Kind 6 has no good band: all that survives is
    /// perfect. A limit itself belongs to the worse result, so 0.45 is good and 3 is death.
    /// </summary>
    [Theory]
    [InlineData(0, 0.4f, ERoadResult.ePrefect)]
    [InlineData(0, -0.44f, ERoadResult.ePrefect)]
    [InlineData(0, 0.45f, ERoadResult.eGood)]
    [InlineData(0, 0.5f, ERoadResult.eGood)]
    [InlineData(0, 2.9f, ERoadResult.eGood)]
    [InlineData(0, 3f, ERoadResult.eDie)]
    [InlineData(0, -3.5f, ERoadResult.eDie)]
    [InlineData(3, 0.85f, ERoadResult.ePrefect)]
    [InlineData(3, 0.9f, ERoadResult.eGood)]
    [InlineData(3, 5.9f, ERoadResult.eGood)]
    [InlineData(3, 6f, ERoadResult.eDie)]
    [InlineData(6, 2f, ERoadResult.ePrefect)]
    [InlineData(6, -2.9f, ERoadResult.ePrefect)]
    [InlineData(6, 3f, ERoadResult.eDie)]
    public void Landing_bands_by_distance_from_the_tile_centre(int kind, float offset, ERoadResult expected)
    {
        using var f = Level(kind);
        f.Start();
        var tile = f.Notes[1].Road!;
        Assert.IsType(kind == 3 ? typeof(RoadChangeColor) : typeof(RoadNormal), tile);
        f.PutBallAt(tile.Transform.Position.X + offset);
        using var log = Log.Capture();
        Assert.Equal(expected, tile.DragResult());
        Assert.Equal(expected == ERoadResult.eDie, log.Contains("ERoadResult.eDie"));
        // A death is logged and counted by the judging itself, unlike the score, which waits for
        // Hit. Calling DragResult twice on a deadly landing may therefore not be harmless.
        Assert.Equal(expected == ERoadResult.eDie ? 1 : 0, GameManager.Instance.DeadCount);
    }

    /// <summary>
    /// The width is the distance at which a landing dies, measured to either side, so the sign of
    /// the offset does not matter. A NaN offset is neither below nor above any limit and must still
    /// end as a death.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0, ERoadResult.ePrefect)]
    [InlineData(0.4f, 3f, 0, ERoadResult.ePrefect)]
    [InlineData(0.449f, 3f, 0, ERoadResult.ePrefect)]
    [InlineData(0.45f, 3f, 0, ERoadResult.eGood)]
    [InlineData(-0.45f, 3f, 0, ERoadResult.eGood)]
    [InlineData(2.999f, 3f, 0, ERoadResult.eGood)]
    [InlineData(3f, 3f, 0, ERoadResult.eDie)]
    [InlineData(-3f, 3f, 0, ERoadResult.eDie)]
    [InlineData(0.89f, 6f, 3, ERoadResult.ePrefect)]
    [InlineData(-0.9f, 6f, 3, ERoadResult.eGood)]
    [InlineData(5.99f, 6f, 3, ERoadResult.eGood)]
    [InlineData(6f, 6f, 3, ERoadResult.eDie)]
    [InlineData(0.45f, 3f, 6, ERoadResult.ePrefect)]
    [InlineData(-2.99f, 3f, 6, ERoadResult.ePrefect)]
    [InlineData(3f, 3f, 6, ERoadResult.eDie)]
    [InlineData(1f, 3f, 4, ERoadResult.eGood)]
    [InlineData(float.NaN, 3f, 0, ERoadResult.eDie)]
    public void Judge_bands_by_offset_width_and_kind(float offset, float width, int kind, ERoadResult expected) =>
        Assert.Equal(expected, Judgement.Judge(offset, width, kind));

    [Fact]
    public void Judging_a_landing_books_nothing_itself_the_landing_books_the_score_once()
    {
        using var f = Level(0);
        f.Start();
        var tile = f.Notes[1].Road!;
        f.PutBallAt(1f);
        Assert.Equal(ERoadResult.eGood, tile.DragResult());
        Assert.Equal(0, GameManager.Instance.Score);
        f.Ball.mIsJump = false;
        tile.Hit();
        // One good landing is worth 50. The DragResult call above left the score at 0, so the sum
        // and the single "Hit eGood" call both come from Hit.
        Assert.Equal(50, GameManager.Instance.Score);
        Assert.Equal(new[] { "Hit eGood" }, f.Screens.Calls.Where(c => c.StartsWith("Hit", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(0.5f, false, false)]
    [InlineData(4f, false, true)]
    public void Hit_hides_the_centre_only_when_perfect_and_a_death_starts_no_jump(float offset, bool centreHidden, bool death)
    {
        using var f = Level(0);
        f.Start();
        var tile = f.Notes[1].Road!;
        f.PutBallAt(offset);
        // Cleared so that a jump seen after Hit was started by Hit. On a death the flag must stay
        // false.
        f.Ball.mIsJump = false;
        tile.Hit();
        Assert.Equal(centreHidden, !tile.center!.ActiveSelf);
        Assert.Equal(!death, f.Ball.mIsJump);
        Assert.Equal(centreHidden, tile.Effect != null);
    }

    [Fact]
    public void Shatter_tile_hides_its_centre_and_shatter_centre_on_a_wide_landing()
    {
        using var f = Level(6);
        f.Start();
        var tile = (RoadNormal)f.Notes[1].Road!;
        Assert.True(tile.RoadPosuiCenter!.ActiveSelf);
        // Two units off would be merely good on a plain tile; on kind 6 it is perfect, so the
        // centre is hidden too.
        f.PutBallAt(2f);
        tile.Hit();
        Assert.Equal(ERoadResult.ePrefect, tile.roadResult);
        Assert.False(tile.center!.ActiveSelf);
        Assert.False(tile.RoadPosuiCenter.ActiveSelf);
        Assert.Equal("Posui", tile.Effect!.Name);
    }

    [Fact]
    public void Seventh_perfect_in_a_row_plays_the_combo_effect()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(12)).Build();
        f.Start();
        var names = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            // The tile has to be fetched before NextRoad, which lands the ball on it and moves on.
            // Its effect can be read only after that landing.
            var next = RoadMananger.Instance.GetNextRoad()!;
            RoadMananger.Instance.NextRoad();
            names.Add(next.Effect!.Name);
        }
        Assert.Equal(Enumerable.Repeat("Jizhong1", 6).Append("Lianji1"), names);
        // Seven perfects at 100 each; the combo changes the effect but adds no points.
        Assert.Equal(700, GameManager.Instance.Score);
    }

    [Fact]
    public void Colour_change_tile_moves_the_theme_on()
    {
        using var f = Level(3);
        f.Start();
        int before = ColorMananger.Instance.ColorIndex;
        f.Notes[1].Road!.Hit();
        // The theme index wraps at 3, so a start at 2 would end at 0.
        Assert.Equal((before + 1) % 3, ColorMananger.Instance.ColorIndex);
        Assert.Equal("Changkuai", f.Notes[1].Road!.Effect!.Name);
    }

    [Fact]
    public void Jump_to_a_tilted_tile_switches_input_off_and_steers_the_ball_onto_it()
    {
        // The second note lies 100 chart pixels aside, about 1.9 units, and no input is given. An
        // unsteered ball would be well outside the 0.45 band, so the perfect result below shows
        // that the jump itself moved it.
        using var f = new LevelFixture(LevelFixture.Chart((256, 1000, 0, ""), (356, 1500, 5, ""), (256, 2000, 0, ""), (256, 2500, 0, ""), (256, 3000, 0, ""), (256, 3500, 0, ""))).Build();
        f.Start();
        var tilted = f.Notes[2].Road!;
        Assert.Equal(45f, tilted.Transform.EulerAngles.Z, 2);
        // The index names the tile the ball is heading for: at 2 it is on its way to the tilted
        // tile, and at 3 it has landed there. Input must be off in between and back on afterwards.
        Assert.True(f.World.StepUntil(() => RoadMananger.Instance.mCurrentRoadIndex == 2, 120));
        Assert.False(InputManager.Instance.isInputEnable);
        Assert.True(f.World.StepUntil(() => RoadMananger.Instance.mCurrentRoadIndex == 3, 120));
        Assert.Equal(ERoadResult.ePrefect, tilted.roadResult);
        Assert.True(InputManager.Instance.isInputEnable);
    }
}
