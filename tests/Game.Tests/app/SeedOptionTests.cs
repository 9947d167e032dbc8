/*
 * Checks that CommandLine.Parse reads --seed as a whole number, negative and zero included. A
 * missing, fractional, worded or oversized value gives null options and one shared message;
 * 99999999999 is refused because it exceeds the int maximum of 2147483647.
 */
namespace PulseRoad.Tests.app;

public sealed class SeedOptionTests
{
    [Theory]
    [InlineData("--seed 7", 7)]
    [InlineData("--seed -3", -3)]
    [InlineData("--seed 0 --headless", 0)]
    public void The_seed_is_read(string line, int seed)
    {
        var c = CommandLine.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal(seed, c!.Seed);
    }

    [Theory]
    [InlineData("--seed")]
    [InlineData("--seed 1.5")]
    [InlineData("--seed soon")]
    [InlineData("--seed 99999999999")]
    public void A_seed_that_is_not_a_whole_number_is_refused(string line)
    {
        Assert.Null(CommandLine.Parse(line.Split(' '), out var error));
        Assert.Contains("--seed needs a whole number", error);
    }

    /// <summary>
    /// Null marks the missing option, since 0 is itself a seed.
    /// </summary>
    [Fact]
    public void Without_the_option_every_world_draws_its_own_seed()
    {
        Assert.Null(CommandLine.Parse(new[] { "--headless" }, out _)!.Seed);
    }
}
