using PulseEngine;

namespace PulseRoad.Tests.ui.run;

/// <summary>
/// Songs whose titles and artists are Arabic: every screen that shows them draws them shaped
/// (joined presentation forms in visual order), never as the table's plain letters.
/// </summary>
public sealed class ArabicTitleTests : IDisposable
{
    const string Title = "فوانيس ورقية";
    const string Artist = "فرقة الليل";
    readonly World world;
    readonly HeadlessBackend backend = new();

    public ArabicTitleTests()
    {
        world = World.Create(backend);
        Log.ToConsole = false;
        UIRoot.CreateSceneObject();
        ScreenTemplates.Register(world);
        LevelScreens.Current = new RunScreens();
        DataManager.Language = "English";
        LanguagesManager.Instance.InitLanguage();
        world.Scenes.Register("MainScene", _ => { });
        world.Scenes.Register("GameScene", _ => { });
        foreach (var s in SongDataManager.Instance.GetAllItem())
        {
            s.Name = Title;
            s.Author = Artist;
        }
        DataManager.mCurrentSong = SongDataManager.Instance.GetAllItem()[0];
    }

    public void Dispose()
    {
        World.ShutdownCurrent();
        Log.ToConsole = true;
    }

    /// <summary>Plain Arabic letters (the shaper turns every one into a presentation form).</summary>
    static bool HasPlainArabicLetter(string s) => s.Any(c => c is >= '\u0621' and <= '\u064A' or >= '\u0671' and <= '\u06D3');

    public static TheoryData<string> Screens => new() { "result", "ready", "loading", "advertisement card", "advertisement banner" };

    static void Open(string screen)
    {
        switch (screen)
        {
            case "result":
                var s = UIGameSettlement.I();
                s.isEnter = true;
                s.Show();
                break;
            case "ready": UIGameReady.I().Show(); break;
            case "loading":
                // The first opening is the start-up's; later ones show the song being loaded.
                UILoading.I().Show();
                UILoading.I().Hide();
                UILoading.I().Show();
                break;
            // The house advertisements show one of our songs: its title and artist come from the song table.
            case "advertisement card":
                new HouseAdScreen("TestCard").Open(new HouseCreative(Title, Artist, "", 0), "Ad");
                break;
            case "advertisement banner":
                new HouseAdScreen("TestBanner").ShowBanner(new HouseCreative(Title, Artist, "", 0));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_drawn_title_and_artist_is_shaped(string screen)
    {
        Open(screen);
        world.StepFrames(40);
        var texts = backend.LastFrame!.Texts.ToList();
        Assert.Contains(ArabicShaper.Shape(Title), texts);
        var plain = texts.Where(HasPlainArabicLetter).ToList();
        Assert.True(plain.Count == 0, "drawn unshaped: " + string.Join(" | ", plain));
    }

    [Fact]
    public void Recommended_cells_show_shaped_titles_and_artists()
    {
        Open("result");
        world.StepFrames(40);
        // The cells sit below the fold of the result's scroll: read their labels.
        var labels = UIGameSettlement.I().formTranform!.GetComponentsInChildren<UIText>(true)
            .Where(t => t.Name is "歌名" or "歌手" && t.Text.Length > 0).ToList();
        Assert.Contains(labels, t => t.Name == "歌名");
        // The catalogue's cells: a title too wide for its cell keeps its reading start (the visual string's
        // right end) and takes the ellipsis where reading goes on (its left), shaped all the same.
        Assert.All(labels, t =>
        {
            string shaped = ArabicShaper.Shape(t.Name == "歌名" ? Title : Artist);
            Assert.True(t.Text == shaped || (t.Text.StartsWith('…') && shaped.EndsWith(t.Text[1..], StringComparison.Ordinal)), t.Text);
        });
    }
}
