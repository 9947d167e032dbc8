/*
 * Drives HomeScene.PrepareSongList and waits for the task it returns. One test notes the forms of
 * four windows after preparation and compares them with the forms in use once the list is shown.
 * The other installs a different list screen and expects no task. Both work on the current world,
 * which Dispose shuts down afterwards.
 */
using PulseEngine;

namespace PulseRoad.Tests.app;

/// <summary>
/// The song list made while the start-up bar moves: its windows exist hidden with every picture
/// painted, and showing the list afterwards uses those windows instead of making new ones.
/// </summary>
public sealed class SongListPrepareTests : IDisposable
{
    public void Dispose() => World.ShutdownCurrent();

    /// <summary>
    /// Asks for the instances again on each read, so a window replaced in between would show up in
    /// the comparison of forms.
    /// </summary>
    static UIBase[] Windows => new UIBase[] { UISongList.I(), UIMenuSwitch.I(), UIBg.I(), UITop.I() };

    /// <summary>
    /// Inactive children are included because the prepared windows are hidden. Windows without a
    /// form are skipped, and a texture shared by several images counts once.
    /// </summary>
    static List<Texture> Pictures() => Windows
        .Where(w => w.formTranform != null)
        .SelectMany(w => w.formTranform!.GetComponentsInChildren<UIImage>(includeInactive: true))
        .Select(i => i.Texture).OfType<Texture>().Distinct().ToList();

    [Fact]
    public void Prepared_song_list_is_hidden_and_painted_and_showing_it_uses_the_same_windows()
    {
        var w = World.Create();
        Log.ToConsole = false;
        UIRoot.CreateSceneObject();
        ScreenTemplates.Register(w);
        LanguagesManager.Instance.InitLanguage();
        w.StepFrames(1);

        var task = HomeScene.PrepareSongList();
        Assert.NotNull(task);
        // No frame is stepped during this wait, so the painting has to finish without the game
        // loop.
        Assert.True(SpinWait.SpinUntil(() => task!.IsCompleted, TimeSpan.FromSeconds(30)), "the pictures were not painted within 30 s");
        Assert.True(task!.IsCompletedSuccessfully);
        var forms = Windows.Select(x => x.formTranform).ToArray();
        Assert.All(forms, Assert.NotNull);
        Assert.All(Windows, x => Assert.False(x.isShow));
        Assert.All(forms, f => Assert.False(f!.ActiveSelf));
        var pictures = Pictures();
        Assert.NotEmpty(pictures);
        Assert.All(pictures, p => Assert.True(p.IsPainted, p.Name + " " + p.Width + "×" + p.Height + " not painted"));
        Assert.All(pictures, p => Assert.NotEmpty(p.Png));

        SongListScreen.Current.Show();
        w.StepFrames(2);
        Assert.True(SongListScreen.Current.IsShown);
        // Compared position by position: a window that built a new form on showing would fail
        // here.
        Assert.Equal(forms, Windows.Select(x => x.formTranform).ToArray());
        Assert.NotEmpty(UISongList.I().VisibleCells());
    }

    [Fact]
    public void Another_song_list_than_the_catalogue_is_not_prepared()
    {
        World.Create();
        SongListScreen.Current = new CountingSongList();
        Assert.Null(HomeScene.PrepareSongList());
    }
}
