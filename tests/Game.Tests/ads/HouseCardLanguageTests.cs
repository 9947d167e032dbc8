/*
 * Checks that a house advertisement's card and banner follow a change of language. Each test shows
 * one HouseAdScreen in English, hides it, switches the language and shows the same object again.
 * The texts are read from the last frame that the headless backend drew, so frames must be stepped
 * after each opening.
 */
using PulseEngine;

namespace PulseRoad.Tests.ads;

/// <summary>
/// The house advertisement's card is built once and kept across scenes: what it says must follow the
/// interface language of the moment it opens, not the one it was first built in.
/// </summary>
public sealed class HouseCardLanguageTests : IDisposable
{
    readonly World world;
    readonly HeadlessBackend backend = new();

    public HouseCardLanguageTests()
    {
        world = World.Create(backend);
        Log.ToConsole = false;
        UIRoot.CreateSceneObject();
        SetLanguage("English");
    }

    public void Dispose()
    {
        // The language and the console switch are static and outlive the test, so both are put
        // back for the tests that follow.
        DataManager.Language = "English";
        World.ShutdownCurrent();
        Log.ToConsole = true;
    }

    /// <summary>
    /// Setting the name alone is not enough here: InitLanguage has to follow it before texts are
    /// looked up.
    /// </summary>
    static void SetLanguage(string language)
    {
        DataManager.Language = language;
        LanguagesManager.Instance.InitLanguage();
    }

    [Theory]
    [InlineData("Arabic")]
    [InlineData("Japanese")]
    public void A_card_opened_after_a_language_change_speaks_the_new_language(string language)
    {
        var card = new HouseAdScreen("TestCard");
        card.Open(new HouseCreative("Song", "Band", "", 0), "Ad");
        card.ShowClose();
        world.StepFrames(2);
        // The English words are looked up before the switch, since Name answers in the language of
        // the moment.
        string englishClose = UILocalization.Name("close");
        string englishPlay = UILocalization.Name("play_now");
        Assert.Contains(backend.LastFrame!.Texts, t => t.Contains(englishClose, StringComparison.Ordinal));
        card.CloseFullScreen();

        SetLanguage(language);
        string close = UILocalization.Name("close"), play = UILocalization.Name("play_now");
        // Without a different word the checks below would prove nothing, as old and new text would
        // look alike.
        Assert.NotEqual(englishClose, close);
        card.Open(new HouseCreative("Song", "Band", "", 0), "Ad");
        card.ShowClose();
        world.StepFrames(2);
        var texts = backend.LastFrame!.Texts.ToList();
        Assert.Contains(texts, t => t.Contains(close, StringComparison.Ordinal));
        Assert.Contains(play, texts);
        Assert.DoesNotContain(texts, t => t.Contains(englishClose, StringComparison.Ordinal) || t == englishPlay);
    }

    [Fact]
    public void A_banner_shown_after_a_language_change_speaks_the_new_language()
    {
        var banner = new HouseAdScreen("TestBanner");
        banner.ShowBanner(new HouseCreative("Song", "Band", "", 0));
        world.StepFrames(2);
        string englishPlay = UILocalization.Name("play");
        Assert.Contains(englishPlay, backend.LastFrame!.Texts);
        // The same banner object is shown again below, so any text left from its first showing
        // would be caught.
        banner.HideBanner();

        SetLanguage("Arabic");
        string play = UILocalization.Name("play");
        Assert.NotEqual(englishPlay, play);
        banner.ShowBanner(new HouseCreative("Song", "Band", "", 0));
        world.StepFrames(2);
        var texts = backend.LastFrame!.Texts.ToList();
        Assert.Contains(play, texts);
        Assert.DoesNotContain(englishPlay, texts);
    }
}
