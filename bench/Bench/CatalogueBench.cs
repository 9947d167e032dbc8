using System.Diagnostics;
using PulseEngine;

namespace PulseRoad.Bench;

/// <summary>
/// The song catalogue (the game's own window, cells and templates) in the raylib window, scrolled from
/// top to bottom and back with the mouse wheel's path (the list content moved every frame), with the
/// shipped table of 14 songs and with a table of 2,000 songs (the shipped rows repeated under new ids).
/// Reports frame intervals at the 60 fps cap (median, 99th percentile) and the cells made against the
/// cells that fit in the view; the baseline is the same screen held still in the same run.
/// Needs a display: run under xvfb-run -a -s "-screen 0 1280x1024x24". Options: [frames, default 600].
/// </summary>
static class CatalogueBench
{
    const double TargetMs = 1000.0 / 60 * 1.1;

    /// <summary>The shipped song rows repeated to <paramref name="count"/> rows with fresh ids and sort keys.</summary>
    sealed class BigTable : SongDataManager
    {
        public BigTable(int count)
        {
            var shipped = mItemArray;
            var rows = new SongData[count];
            SondIdDic.Clear();
            HotDic.Clear();
            MusicNameDic.Clear();
            mKeyItemMap.Clear();
            for (int i = 0; i < count; i++)
            {
                var s = shipped[i % shipped.Length];
                var r = new SongData
                {
                    SongId = 100000 + i, SortId = i + 1, Name = s.Name + " " + (i + 1), Author = s.Author, CornerLabe = s.CornerLabe,
                    Cover = s.Cover, DifficultyLevel = s.DifficultyLevel, UnlockType = s.UnlockType, UnlockNum = s.UnlockNum,
                    Note = s.Note, MP3 = s.MP3 + "_" + i, Scene = s.Scene,
                };
                rows[i] = r;
                mKeyItemMap[r.Key()] = i;
                SondIdDic[r.SongId] = r;
                if (r.CornerLabe == 1) HotDic[r.SongId] = r;
                MusicNameDic[r.MP3] = r;
            }
            mItemArray = rows;
        }
    }

    public static int Run(string[] args)
    {
        int frames = BenchWindow.Frames(args);
        var results = new List<string>();
        bool ok = true;
        foreach (int songs in new[] { 14, 2000 })
        {
            for (int turn = 1; turn <= 3; turn++)
            {
                // A window of its own per turn: shutting a world down closes its window.
                if (BenchWindow.Open() is not { } backend) return 2;
                var world = World.Create(backend);
                string dir = Directory.CreateTempSubdirectory("pulseroad-catbench").FullName;
                Paths.PersistentDataPath = dir;
                UIRoot.CreateSceneObject();
                ScreenTemplates.Register(world);
                DataManager.Language = "English";
                LanguagesManager.Instance.InitLanguage();
                if (songs != 14) world.Set<SongDataManager>(new BigTable(songs));
                SongListScreen.Current.Show();
                world.StepFrames(20);
                var view = UISongList.I().mainList!;
                float end = Math.Max(0, view.m_ContentHeight - view.m_PlaneHeight);
                var still = Measure(world, view, frames / 2, 0, false);
                var scrolled = Measure(world, view, frames, end, true);
                int made = view.CreatedCount;
                int fit = (int)MathF.Ceiling(view.m_PlaneHeight / (UIItemSongBtn.CellHeight + UIItemSongBtn.CellGap)) + 1;
                if (turn == 1)
                {
                    string shot = Path.Combine(Path.GetTempPath(), $"pulseroad-catalogue-bench-{songs}.png");
                    backend.Screenshot(shot);
                }
                bool fps = scrolled.Median <= TargetMs && scrolled.P99 <= TargetMs;
                bool pooled = made <= Math.Min(songs, fit) + 2;
                ok &= fps && pooled;
                results.Add($"  {songs,5} songs, turn {turn}: scrolling median {scrolled.Median:0.00} ms, p99 {scrolled.P99:0.00} ms, max {scrolled.Max:0.00} ms; " +
                            $"still median {still.Median:0.00} ms, p99 {still.P99:0.00} ms (p99 ratio {scrolled.P99 / still.P99:0.00}); cells made {made} (view fits {fit})" +
                            (fps ? "" : "  MISSES 60 fps") + (pooled ? "" : "  TOO MANY cells"));
                World.ShutdownCurrent();
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        Console.WriteLine($"catalogue: the song list scrolled top to bottom and back in {frames} frames at the 60 fps cap (target {TargetMs:0.0} ms)");
        foreach (var r in results) Console.WriteLine(r);
        return ok ? 0 : 1;
    }

    static (double Median, double P99, double Max) Measure(World world, UICircularScrollViewPlus view, int frames, float end, bool scroll)
    {
        var times = new double[frames];
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (int i = 0; i < frames; i++)
        {
            if (scroll)
            {
                // Down and back up, as a wheel or a drag would move it.
                float t = (float)i / (frames - 1);
                float y = end * (t < 0.5f ? t * 2 : (1 - t) * 2);
                view.ForceSetContentPos(new System.Numerics.Vector2(0, y));
            }
            world.Step();
            double now = clock.Elapsed.TotalMilliseconds;
            times[i] = now - last;
            last = now;
        }
        var sorted = times.Skip(5).OrderBy(x => x).ToArray();
        return (sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.99)], sorted[^1]);
    }
}
