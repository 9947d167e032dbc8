/*
 * Checks how the music folder is walked when links loop, folders run deep or files are many. Lay
 * builds a small tree from strings, MyMusicFolder.Walk goes through it, and the tests compare the
 * files found and whether the walk calls itself complete. One test goes through MyMusic.Scan
 * instead, to see that a looped folder gives one song and one analysis.
 */
namespace PulseRoad.Tests.content.import;

public sealed class MyMusicFolderTests : IDisposable
{
    readonly MyMusicFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>Lays out the folder: "name" is a file, "name/" a folder, "name -> target" a link (relative to its folder).</summary>
    static void Lay(string root, string[] layout)
    {
        Directory.CreateDirectory(root);
        foreach (var item in layout)
        {
            if (item.Contains(" -> ", StringComparison.Ordinal))
            {
                // "x/y/back -> ../.." gives the link "x/y/back" and the target "../..", which
                // leads from x/y back to the root.
                var parts = item.Split(" -> ");
                string link = Path.Combine(root, parts[0]);
                Directory.CreateDirectory(Path.GetDirectoryName(link)!);
                // The target is stored as written and need not exist, which is how a layout makes
                // a dangling link.
                Directory.CreateSymbolicLink(link, parts[1]);
            }
            else if (item.EndsWith('/')) Directory.CreateDirectory(Path.Combine(root, item));
            else
            {
                string file = Path.Combine(root, item);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                // One byte is enough, since the walk lists files without decoding them.
                File.WriteAllBytes(file, new byte[] { 1 });
            }
        }
    }

    /// <summary>
    /// Each row holds a name, the items to lay out, the files expected in ordinal order, and
    /// whether the walk is complete. Skipping a link to a folder already covered leaves it
    /// complete; stopping at the depth limit does not. A file reached both ways is listed under its
    /// real folder: "sub/b.mp3", not "alias/b.mp3".
    /// </summary>
    public static TheoryData<string, string[], string[], bool> Layouts => new()
    {
        { "a link to the folder itself", new[] { "song.wav", "self -> ." }, new[] { "song.wav" }, true },
        { "two links to the folder itself", new[] { "song.wav", "a -> .", "b -> ." }, new[] { "song.wav" }, true },
        { "a link up to the data folder", new[] { "song.wav", "up -> .." }, new[] { "song.wav" }, true },
        { "a subfolder and a link to it", new[] { "sub/b.mp3", "alias -> sub", "c.ogg" }, new[] { "c.ogg", "sub/b.mp3" }, true },
        { "a loop further down", new[] { "x/y/deep.wav", "x/y/back -> ../.." }, new[] { "x/y/deep.wav" }, true },
        { "a dangling link and a file that is no song", new[] { "gone.mp3 -> nowhere.mp3", "notes.txt" }, new[] { "gone.mp3" }, true },
        { "folders deeper than the walk goes", new[] { string.Join("/", Enumerable.Range(1, MyMusicFolder.MaxDepth + 1).Select(i => "d" + i)) + "/far.wav", "near.wav" }, new[] { "near.wav" }, false },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_walk_enters_each_real_folder_once_and_goes_only_so_deep(string layout, string[] items, string[] expected, bool complete)
    {
        Lay(MyMusic.Folder, items);
        var walk = MyMusicFolder.Walk(MyMusic.Folder, MyMusic.MaxFiles);
        Assert.Null(walk.Error);
        // Sorted and with forward slashes, so neither the walk's order nor the platform's
        // separator matters here.
        var found = walk.Files.Select(x => Path.GetRelativePath(MyMusic.Folder, x.Path).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
        Assert.True(expected.SequenceEqual(found), layout + ": found " + string.Join(", ", found));
        Assert.Equal(complete, walk.Complete);
    }

    [Fact]
    public void A_folder_with_two_links_to_itself_lists_its_one_song_once()
    {
        f.Drop("song.wav", ImportFixtures.Wav(4, clicksAt: new[] { 1.0, 2.0 }));
        Directory.CreateSymbolicLink(Path.Combine(MyMusic.Folder, "loop-a"), ".");
        Directory.CreateSymbolicLink(Path.Combine(MyMusic.Folder, "loop-b"), ".");

        MyMusic.Scan();
        f.WaitSettled();

        var song = Assert.Single(MyMusic.Songs);
        Assert.Equal(MyMusicState.Ready, song.State);
        Assert.Equal(1, f.Maker.Calls);
    }

    [Fact]
    public void The_walk_stops_at_the_file_bound_and_says_it_saw_only_part()
    {
        Lay(MyMusic.Folder, Enumerable.Range(0, 5).Select(i => "s" + i + ".mp3").ToArray());
        var walk = MyMusicFolder.Walk(MyMusic.Folder, 3);
        // Not sorted first, so this also pins the order: the walk must give the first three names,
        // in order.
        Assert.Equal(new[] { "s0.mp3", "s1.mp3", "s2.mp3" }, walk.Files.Select(x => Path.GetFileName(x.Path)));
        // The cache relies on this flag's meaning: files not seen must not be taken for removed
        // ones, or their entries would be lost.
        Assert.False(walk.Complete);
    }
}
