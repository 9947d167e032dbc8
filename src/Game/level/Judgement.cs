namespace PulseRoad;

/// <summary>
/// How a landing is judged, apart from what follows it: only the ball's distance from the tile's
/// centre, the tile's width and its kind count.
/// </summary>
public static class Judgement
{
    /// <summary>Kind of the shatter tile, on which any landing within its width is perfect.</summary>
    public const int ShatterKind = 6;

    /// <summary>
    /// Perfect within 0.15 of the width either side of the centre, good within the width, else a
    /// death. Both bounds are strict: a ball exactly on a bound falls into the next band, and an
    /// unknown position (NaN) is a death.
    /// </summary>
    /// <param name="offset">the ball's x minus the tile's x, in world units</param>
    /// <param name="width">the tile's width (3, or 6 for the colour-change tile)</param>
    /// <param name="kind">the tile's kind (the note's <c>IsHit</c>)</param>
    public static RoadObj.ERoadResult Judge(float offset, float width, int kind)
    {
        // 0.15 W as W * 3 / 20, so a ball exactly 0.15 W off centre (0.45 on a normal tile) is good.
        float perfect = width * 3f / 20f;
        if (-perfect < offset && offset < perfect) return RoadObj.ERoadResult.ePrefect;
        if (-width < offset && offset < width) return kind == ShatterKind ? RoadObj.ERoadResult.ePrefect : RoadObj.ERoadResult.eGood;
        return RoadObj.ERoadResult.eDie;
    }
}
