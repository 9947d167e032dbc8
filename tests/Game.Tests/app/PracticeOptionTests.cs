/*
 * Checks how CommandLine.Parse reads the practice options and refuses bad ones. A theory row is a
 * command line split at single spaces, so a value in it cannot contain a space. A good line gives
 * options and a null error; a bad line gives null options and a message.
 */
namespace PulseRoad.Tests.app;

public sealed class PracticeOptionTests
{
    [Theory]
    [InlineData("--song 1002 --practice-from 30", 30.0, 1.0)]
    [InlineData("--song 1002 --practice-from 12.5 --practice-speed 0.75", 12.5, 0.75)]
    [InlineData("--practice-speed 0.75 --song 1002", 0.0, 0.75)]
    [InlineData("--song 1002 --practice-from 0 --practice-speed 1", 0.0, 1.0)]
    public void Practice_options_are_read(string line, double from, double speed)
    {
        var c = CommandLine.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal(from, c!.PracticeFrom);
        Assert.Equal(speed, c.PracticeSpeed);
    }

    /// <summary>
    /// Null means no practice at all, unlike 0: the row with only --practice-speed 0.75 reads
    /// PracticeFrom as 0.0.
    /// </summary>
    [Fact]
    public void Without_practice_options_a_run_is_real() => Assert.Null(CommandLine.Parse(new[] { "--song", "1002" }, out _)!.PracticeFrom);

    /// <summary>
    /// The messages are fragments looked for with Contains, so wording around them may change.
    /// </summary>
    [Theory]
    [InlineData("--song 1002 --practice-from", "--practice-from needs a number of seconds")]
    [InlineData("--song 1002 --practice-from soon", "--practice-from needs a number of seconds")]
    [InlineData("--song 1002 --practice-from -3", "--practice-from must not be negative")]
    [InlineData("--song 1002 --practice-from 3 --practice-speed 0.5", "must be one of 1, 0.75")]
    [InlineData("--song 1002 --practice-speed half", "--practice-speed needs 1 or 0.75")]
    [InlineData("--practice-from 30", "need the song: add --song ID")]
    [InlineData("--song 1002 --autoplay --chain 3 --practice-from 30", "cannot be used with --practice-from")]
    public void Bad_practice_options_are_refused_with_a_message(string line, string message)
    {
        Assert.Null(CommandLine.Parse(line.Split(' '), out var error));
        Assert.Contains(message, error);
    }
}
