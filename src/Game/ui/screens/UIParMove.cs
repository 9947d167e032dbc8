using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The reward effect's coins: they burst out from the middle of the screen, then fly one after another
/// into a target on any canvas (the top bar's coin count), which pops as each lands. The callback runs
/// once, after the last coin has landed. At most <see cref="MaxCoins"/> coins fly.
/// </summary>
public sealed class UIParMove : Component
{
    public const int MaxCoins = 24;
    public float burstSeconds = 0.3f;
    public float flySeconds = 0.55f;
    public float stagger = 0.03f;
    public float spread = 150f;
    public float coinSize = 42f;

    sealed class Coin
    {
        public required RectTransform Rt;
        public Vector2 Burst;
        public float Delay;
        public bool Landed;
    }

    List<Coin> coins = new();
    RectTransform? target;
    Action? callback;
    float time;
    bool playing;
    Rng rng = new(0x5EED);

    /// <summary>Screen points (design pixels) where the coins of the last play landed.</summary>
    public List<Vector2> Landings { get; private set; } = new();

    public bool IsPlaying => playing;

    protected override void OnCloned(Component original)
    {
        // The coins of the original belong to it; a copy makes its own.
        coins = new List<Coin>();
        Landings = new List<Vector2>();
        playing = false;
        callback = null;
    }

    /// <summary>Flies min(count, <see cref="MaxCoins"/>) coins to <paramref name="to"/>; <paramref name="done"/> runs once when all have landed (at once for none).</summary>
    public void Play(RectTransform to, Action? done, int count)
    {
        target = to;
        callback = done;
        time = 0;
        Landings.Clear();
        int n = Math.Clamp(count, 0, MaxCoins);
        foreach (var c in coins) c.Rt.SceneObject.SetActive(false);
        while (coins.Count < n) coins.Add(new Coin { Rt = MakeCoin() });
        for (int i = 0; i < n; i++)
        {
            var c = coins[i];
            float a = rng.Next01() * MathF.PI * 2, r = spread * (0.35f + 0.65f * rng.Next01());
            c.Burst = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r * 0.8f);
            c.Delay = i * stagger;
            c.Landed = false;
            c.Rt.AnchoredPosition = Vector2.Zero;
            c.Rt.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1);
            c.Rt.SceneObject.SetActive(true);
        }
        playing = true;
        if (n == 0) Finish();
    }

    RectTransform MakeCoin()
    {
        var img = UIFactory.Image("Coin", SceneObject, Color.White);
        img.Texture = ScreenArt.Coin;
        img.RaycastTarget = false;
        img.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(coinSize, coinSize), Vector2.Zero);
        return img.RectTransform;
    }

    protected override void Update()
    {
        if (!playing) return;
        time += SceneObject.World.Time.UnscaledDeltaTime;
        var t = target;
        bool targetAlive = t != null && t.IsAlive;
        bool all = true;
        foreach (var c in coins)
        {
            if (!c.Rt.SceneObject.ActiveSelf || c.Landed) continue;
            float local = time - c.Delay;
            if (local < 0) { all = false; continue; }
            if (local < burstSeconds)
            {
                float u = Tween.EaseValue(Ease.OutCubic, local / burstSeconds);
                c.Rt.AnchoredPosition = c.Burst * u;
                float s = 0.2f + 0.8f * u;
                c.Rt.Transform.LocalScale = new Vector3(s, s, 1);
                all = false;
                continue;
            }
            float f = (local - burstSeconds) / flySeconds;
            var end = targetAlive ? TargetPoint(c.Rt, t!) : c.Burst;
            if (f >= 1)
            {
                c.Rt.AnchoredPosition = end;
                c.Landed = true;
                c.Rt.SceneObject.SetActive(false);
                Landings.Add(c.Rt.LocalToScreen(Vector2.Zero));
                if (targetAlive) Pop(t!);
                continue;
            }
            float e = Tween.EaseValue(Ease.InOutCubic, f);
            // A gentle arc on the way up.
            var straight = Vector2.Lerp(c.Burst, end, e);
            c.Rt.AnchoredPosition = straight + new Vector2(MathF.Sin(e * MathF.PI) * 40f * (c.Burst.X < 0 ? -1 : 1), 0);
            float sc = 1f - 0.35f * e;
            c.Rt.Transform.LocalScale = new Vector3(sc, sc, 1);
            all = false;
        }
        if (all) Finish();
    }

    /// <summary>The anchored position that puts a coin on the middle of <paramref name="to"/>.</summary>
    static Vector2 TargetPoint(RectTransform coin, RectTransform to)
    {
        var r = to.ScreenRect;
        return UIUtil.ScreenToAnchoredPosition(coin, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    static void Pop(RectTransform to)
    {
        var tr = to.Transform;
        Tweens.Kill(tr);
        tr.LocalScale = new Vector3(1.25f, 1.25f, 1);
        tr.TweenScale(new Vector3(1, 1, 1), 0.18f).SetUnscaled();
    }

    void Finish()
    {
        playing = false;
        var cb = callback;
        callback = null;
        cb?.Invoke();
    }
}
