using System.Numerics;

namespace PulseRoad;

/// <summary>
/// A player who is not a robot, as a pointer on the screen: it aims for the tile the ball flies to
/// as it saw it a reaction time ago (never a tile further on), misses its aim by a random amount
/// for every new tile, and moves its finger no faster than a hand can while aiming. When the finger
/// would leave the screen it is lifted and put down again in the middle.
/// </summary>
public sealed class HumanPlayerModel
{
    /// <summary>Fastest finger movement while aiming, in design pixels per second.</summary>
    public const float MaxSpeedPx = 1500f;
    /// <summary>How quickly the finger closes in on its aim (seconds for about two thirds of the way).</summary>
    public const float ApproachSeconds = 0.06f;
    /// <summary>Closest the finger comes to the screen's edge before it is lifted and put down in the middle.</summary>
    public const float EdgePx = 12f;

    public readonly double LagSeconds;
    public readonly double NoisePx;
    readonly Random random;

    readonly Queue<(double Time, int Tile, float X)> seen = new();
    (double Time, int Tile, float X) perceived = (double.MinValue, -1, 0);
    float aimOffsetPx;
    bool regrip;

    /// <summary>The pointer as the model holds it now.</summary>
    public Vector2 Pointer { get; private set; }
    public bool Held { get; private set; }

    /// <summary>The tile the model is aiming for (list index), −1 before it has seen one.</summary>
    public int AimTile => perceived.Tile;

    public HumanPlayerModel(double lagMs, double noisePx, int seed)
    {
        LagSeconds = Math.Max(0, lagMs) / 1000.0;
        NoisePx = Math.Max(0, noisePx);
        random = new Random(seed);
    }

    /// <summary>What the model sees at <paramref name="time"/>: the tile the ball flies to and where it stands.</summary>
    public void See(double time, int tile, float x)
    {
        seen.Enqueue((time, tile, x));
        // What the player has taken in by now: the latest sight at least a reaction time old.
        while (seen.Count > 0 && seen.Peek().Time <= time - LagSeconds + 1e-9)
        {
            var s = seen.Dequeue();
            if (s.Tile != perceived.Tile) aimOffsetPx = (float)(Gaussian() * NoisePx);
            perceived = s;
        }
    }

    /// <summary>Forgets what it saw (after a pause or a revive the player looks again).</summary>
    public void Forget()
    {
        seen.Clear();
        perceived = (double.MinValue, -1, 0);
    }

    /// <summary>
    /// Moves the finger for one frame of <paramref name="dt"/> seconds. <paramref name="ballX"/> is
    /// where the ball is now, <paramref name="unitsPerPx"/> how far a pixel of drag moves it.
    /// </summary>
    public void Step(float dt, float ballX, float unitsPerPx, Vector2 screen)
    {
        if (!Held || regrip)
        {
            // Finger down in the middle of the lower half of the screen.
            Pointer = new Vector2(screen.X / 2, screen.Y * 0.75f);
            Held = true;
            regrip = false;
            return;
        }
        if (perceived.Tile < 0 || unitsPerPx <= 0) return;
        float errorPx = (perceived.X - ballX) / unitsPerPx + aimOffsetPx;
        float move = errorPx * Math.Min(1f, dt / ApproachSeconds);
        float limit = MaxSpeedPx * dt;
        move = Math.Clamp(move, -limit, limit);
        float x = Pointer.X + move;
        if (x < EdgePx || x > screen.X - EdgePx)
        {
            // Out of room: lift the finger this frame.
            Held = false;
            regrip = true;
            return;
        }
        Pointer = Pointer with { X = x };
    }

    /// <summary>Lifts the finger (the run is not being played).</summary>
    public void Release() => Held = false;

    /// <summary>Touches the screen afresh: a finger still down is lifted first, so the game sees a new press.</summary>
    public void Touch(Vector2 screen)
    {
        if (Held) Held = false;
        else
        {
            Pointer = new Vector2(screen.X / 2, screen.Y * 0.75f);
            Held = true;
        }
    }

    double Gaussian()
    {
        double u1 = 1.0 - random.NextDouble(), u2 = random.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }
}
