/*
 * Parses command lines that configure the bot and compares the resulting BotSettings or the error
 * text. Accepted lines give settings and a null error; refused ones give null and a message, of
 * which only a part is compared.
 */
namespace PulseRoad.Tests.app;

public sealed class BotOptionTests
{
    /// <summary>
    /// Options left out fall back to a lag of 120, a noise of 10 and seed 1, and their order does
    /// not matter. A lag of 0 is valid, while -5 below is refused.
    /// </summary>
    public static TheoryData<string, BotKind, double, double, int> Good() => new()
    {
        { "--bot human", BotKind.Human, 120, 10, 1 },
        { "--bot none", BotKind.None, 120, 10, 1 },
        { "--bot human --bot-lag 180 --bot-noise 20 --bot-seed 7", BotKind.Human, 180, 20, 7 },
        { "--bot-seed 3 --bot human --bot-lag 0", BotKind.Human, 0, 10, 3 },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Bot_options_are_read(string line, BotKind kind, double lag, double noise, int seed)
    {
        var c = CommandLine.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal(new BotSettings(kind, lag, noise, seed), c!.Bot);
    }

    /// <summary>
    /// Besides bad values this covers bad combinations: bot options need --bot human, and the bot
    /// cannot be combined with --autoplay.
    /// </summary>
    [Theory]
    [InlineData("--bot robot", "--bot needs 'human' or 'none'")]
    [InlineData("--bot", "--bot needs 'human' or 'none'")]
    [InlineData("--bot human --bot-lag soon", "--bot-lag needs a reaction time")]
    [InlineData("--bot human --bot-lag -5", "--bot-lag needs a reaction time")]
    [InlineData("--bot human --bot-noise 9000", "--bot-noise needs an aim error")]
    [InlineData("--bot human --bot-seed 1.5", "--bot-seed needs a whole number")]
    [InlineData("--bot-lag 80", "go with --bot human")]
    [InlineData("--bot none --bot-noise 5", "--bot none takes no")]
    [InlineData("--bot human --autoplay", "choose one")]
    public void Bad_bot_options_are_refused_with_a_message(string line, string message)
    {
        Assert.Null(CommandLine.Parse(line.Split(' '), out var error));
        Assert.Contains(message, error);
    }
}
