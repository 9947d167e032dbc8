using PulseEngine;

namespace PulseRoad.Tests.app;

/// <summary>A profile that cannot be saved is said once on screen, and the game goes on.</summary>
public sealed class SaveFailureTipTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulse-tip-" + Guid.NewGuid().ToString("N"));

    public SaveFailureTipTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        World.ShutdownCurrent();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_player_is_told_once_when_progress_cannot_be_saved()
    {
        var world = World.Create(new HeadlessBackend());
        Log.ToConsole = false;
        // The profile's folder is a file: every save fails, as on a full disk.
        File.WriteAllText(Path.Combine(dir, "blocked"), "");
        world.UsePreferences(new PreferenceStore(Path.Combine(dir, "blocked", "prefs.json")));
        ScreenTemplates.Register(world);
        DataFolder.TellWhenSavesFail(world);
        int shown = 0;
        bool wasShown = false;
        DataManager.CoinCount = 10;
        for (int frame = 0; frame < 240; frame++)
        {
            if (frame % 30 == 0) DataManager.CoinCount += 1; // the game keeps writing
            world.Step();
            bool now = UITips.I().isShow;
            if (now && !wasShown) shown++;
            wasShown = now;
        }
        Assert.Equal(1, shown);
        Assert.True(world.Prefs.SaveFailing);
        Assert.Equal(18, DataManager.CoinCount);
    }
}
