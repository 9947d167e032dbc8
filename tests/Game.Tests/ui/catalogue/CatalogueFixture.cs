/*
 * Builds the game world that catalogue tests run in, on a headless backend, with game state held
 * in statics such as DataManager. The constructor makes the world first, then the UI root,
 * templates and language, and finally hooks that write scene loads and economy events into lists
 * for tests to assert on. ShowList opens the song list, and Cell then finds a song's cell in the
 * current tab. Dispose shuts the world down.
 */
using PulseEngine;

namespace PulseRoad.Tests.ui.catalogue;

/// <summary>A world with the shared screens, the catalogue's templates and the packaged song table; scene loads are only recorded.</summary>
internal sealed class CatalogueFixture : IDisposable
{
    public readonly World World;
    public readonly HeadlessBackend Backend = new();
    public readonly List<string> Scenes = new();
    public readonly List<(string Name, int Num)> Economy = new();

    public CatalogueFixture(string language = "English")
    {
        World = World.Create(Backend);
        Log.ToConsole = false;
        UIRoot.CreateSceneObject();
        ScreenTemplates.Register(World);
        LevelScreens.Current = new RunScreens();
        // The language has to be set before InitLanguage, which takes no argument.
        DataManager.Language = language;
        LanguagesManager.Instance.InitLanguage();
        World.Scenes.Register("MainScene", _ => Scenes.Add("MainScene"));
        World.Scenes.Register("GameScene", _ => Scenes.Add("GameScene"));
        Global.EconomyEvent += (name, props) => Economy.Add((name, (int)props["num"]));
    }

    public void Dispose()
    {
        World.ShutdownCurrent();
        Log.ToConsole = true;
    }

    public static SongData Song(int id) => SongDataManager.Instance.SondIdDic[id];

    public static SongData[] Table => SongDataManager.Instance.GetAllItem();

    public UISongList ShowList()
    {
        SongListScreen.Current.Show();
        World.StepFrames(2);
        return UISongList.I();
    }

    /// <summary>The shown cell of <paramref name="song"/> in the shown tab (scrolled into view first).</summary>
    public UIItemSongBtn Cell(UISongList list, SongData song)
    {
        var view = list.CurrentView!;
        var rows = list.CurrentTab switch { 1 => list.HotArray, 2 => list.FavArray, UISongList.MyMusicTab => list.MyArray, _ => Table };
        // IndexOf gives -1 for a song missing from the tab, so the assert fails with a clear
        // message before ScrollToRow gets a bad row.
        int row = Array.IndexOf(rows, song);
        Assert.True(row >= 0, "song " + song.SongId + " is not in tab " + list.CurrentTab);
        view.ScrollToRow(row);
        return list.VisibleCells().First(c => c.mData == song);
    }

    public static string TipText => UITips.I().paramList?.FindNode<UIText>("显示内容2")?.Text ?? "";
    public static bool TipShown => UITips.I().isShow;
}
