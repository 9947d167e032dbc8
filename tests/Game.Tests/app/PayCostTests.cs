/*
 * Checks Global.PayCost against both balances, then the events that spending and gaining coins
 * raise. Each test creates a new world first, so balances and subscriptions from earlier tests
 * play no part.
 */
using PulseEngine;

namespace PulseRoad.Tests.app;

public class PayCostTests
{
    /// <summary>
    /// Gem prices are taken from coins and Star prices from stars, with no exchange between them:
    /// 100 coins don't help when 2.5 stars face a price of 3. An exact balance is enough, a refusal
    /// takes nothing, and Free ignores even a price of 1000.
    /// </summary>
    [Theory]
    // type, price, coins, stars, expected result, coins after, stars after
    [InlineData(ECostType.Gem, 5, 5f, 0f, true, 0f, 0f)]
    [InlineData(ECostType.Gem, 5, 4f, 0f, false, 4f, 0f)]
    [InlineData(ECostType.Gem, 0, 0f, 0f, true, 0f, 0f)]
    [InlineData(ECostType.Star, 3, 0f, 3f, true, 0f, 0f)]
    [InlineData(ECostType.Star, 3, 100f, 2.5f, false, 100f, 2.5f)]
    [InlineData(ECostType.Free, 1000, 1f, 1f, true, 1f, 1f)]
    public void Pays_only_what_the_balance_covers(ECostType type, int price, float coins, float stars, bool ok, float coinsAfter, float starsAfter)
    {
        World.Create();
        DataManager.CoinCount = coins;
        DataManager.StarCount = stars;
        Assert.Equal(ok, Global.PayCost(type, price, false));
        Assert.Equal(coinsAfter, DataManager.CoinCount);
        Assert.Equal(starsAfter, DataManager.StarCount);
    }

    [Fact]
    public void Coin_spend_and_gain_are_reported()
    {
        World.Create();
        var seen = new List<(string, object, object)>();
        Action<string, IReadOnlyDictionary<string, object>> h = (n, p) => seen.Add((n, p["way"], p["num"]));
        Global.EconomyEvent += h;
        try
        {
            Global.AddCoin(30);
            Global.PayCost(ECostType.Gem, 20);
            Global.PayCost(ECostType.Gem, 20);   // only 10 left: refused, not reported
        }
        finally { Global.EconomyEvent -= h; }
        // Three calls leave two reports, in call order, and 30 - 20 leaves the 10 coins checked
        // below.
        Assert.Equal(new[] { ("gain_coin", (object)"overReward", (object)30), ("cost_coin", "unlockSong", 20) }, seen);
        Assert.Equal(10f, DataManager.CoinCount);
    }
}
