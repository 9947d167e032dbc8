/*
 * Checks how a language name given by the user is accepted or refused, first by calling
 * GameApp.TryStoreLanguage directly and then through a whole GameApp.Run. An accepted name ends up
 * in DataManager.Language in the table's spelling; a refused one yields an error text and leaves
 * the stored language as it was.
 */
using PulseEngine;

namespace PulseRoad.Tests.app;

public sealed class LanguageOptionTests
{
    /// <summary>
    /// Case and surrounding spaces don't matter, but the table's own spelling is what gets stored:
    /// " Arabic " becomes "Arabic".
    /// </summary>
    [Theory]
    [InlineData("Japanese", "Japanese")]
    [InlineData("japanese", "Japanese")]
    [InlineData(" Arabic ", "Arabic")]
    [InlineData("ChineseTraditional", "ChineseTraditional")]
    public void A_language_of_the_table_is_stored_and_loaded(string given, string stored)
    {
        World.Create(new HeadlessBackend());
        Assert.True(GameApp.TryStoreLanguage(given, out var error), error);
        Assert.Equal(stored, DataManager.Language);
        // Shows that the texts were loaded too, so each row needs a language whose text for this
        // key differs from "Easy".
        Assert.NotEqual("Easy", UILocalization.Name("easy"));
    }

    /// <summary>
    /// Names must match whole: "Chinese" is refused although "ChineseTraditional" is accepted.
    /// </summary>
    [Theory]
    [InlineData("Klingon")]
    [InlineData("Chinese")]
    [InlineData("Key")]
    public void An_unknown_language_is_refused_with_the_list_and_nothing_is_stored(string given)
    {
        World.Create(new HeadlessBackend());
        // A known value is stored first, so the last assertion can tell an untouched setting from
        // an overwritten one.
        DataManager.Language = "French";
        Assert.False(GameApp.TryStoreLanguage(given, out var error));
        Assert.Contains("'" + given + "'", error);
        Assert.Contains("English, Arabic", error);
        Assert.Equal("French", DataManager.Language);
    }

    [Fact]
    public void The_game_exits_with_code_2_on_an_unknown_language()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pulse-lang-" + Guid.NewGuid().ToString("N"));
        var cl = CommandLine.Parse(new[] { "--headless", "--quit-after", "1", "--data-dir", dir, "--language", "Klingon" }, out var parseError);
        // Parsing accepts the unknown name; the refusal comes later, from Run.
        Assert.NotNull(cl);
        var stderr = Console.Error;
        var captured = new StringWriter();
        // Console.Error is shared by the whole process, so the finally block restores it even when
        // the exit code is wrong.
        Console.SetError(captured);
        try
        {
            Assert.Equal(2, GameApp.Run(cl!));
        }
        finally
        {
            Console.SetError(stderr);
            Log.ToConsole = true;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        Assert.Contains("Unknown language 'Klingon'", captured.ToString());
    }
}
