/*
 * Times the table parser against plain string splitting on texts generated in memory. Compare
 * first checks the parsed row count, then times both ways with Best and judges their ratio, which
 * depends less on the machine than the times do. The exit code is 0 only if both tables stay
 * within three times the split.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace PulseRoad.Bench;

/// <summary>
/// Parses a generated 10,000-row song table and a 5,000-note chart, and splits the same texts
/// with string.Split in the same run. Target: the parser within 3x of the plain split.
/// </summary>
static class TablesBench
{
    public static int Run(string[] args)
    {
        // A missing or unreadable number falls back to 7 rounds.
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 7;
        string songs = SongTable(10_000);
        string chart = Chart(5_000);

        bool ok = true;
        // The &= operator does not short-circuit, so the chart is measured even when the song
        // table misses its target.
        ok &= Compare("song table, 10000 rows", songs, 10_000, rounds, t => TableParser.ParseValue<SongData>(t)!.Length);
        ok &= Compare("chart, 5000 notes", chart, 5_000, rounds, t => TableParser.ParseValue<MusicNoteData>(t)!.Length);
        return ok ? 0 : 1;
    }

    static bool Compare(string what, string text, int rows, int rounds, Func<string, int> parse)
    {
        // Guards against timing a parser that drops rows. The expected count leaves out the two
        // heading lines, so 10,002 lines must give 10,000 rows.
        if (parse(text) != rows) throw new InvalidOperationException("wrong row count for " + what);
        double parser = Best(rounds, () => parse(text));
        double split = Best(rounds, () => PlainSplit(text));
        double ratio = parser / split;
        // Times are in milliseconds, hence the factor 1000: 10,000 rows in 20 ms are 500,000 rows
        // a second.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0,-24} parser {1,10:N0} rows/s ({2,7:F2} ms)   string.Split {3,10:N0} rows/s ({4,7:F2} ms)   ratio {5:F2}x {6}",
            what, rows / parser * 1000, parser, rows / split * 1000, split, ratio, ratio <= 3 ? "ok" : "OVER 3x"));
        return ratio <= 3;
    }

    /// <summary>The baseline: cut lines, cut cells, touch every cell.</summary>
    static int PlainSplit(string text)
    {
        int cells = 0;
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            cells += line.Split('\t').Length;
        return cells;
    }

    /// <summary>Best time in milliseconds of one call, over several rounds of repeated calls.</summary>
    static double Best(int rounds, Func<int> work)
    {
        for (int i = 0; i < 3; i++) work();   // warm up the JIT and caches
        double best = double.MaxValue;
        for (int round = 0; round < rounds; round++)
        {
            const int calls = 5;
            // Five calls are timed together and divided by five, which makes the cost of reading
            // the clock matter less.
            var sw = Stopwatch.StartNew();
            int sink = 0;
            for (int i = 0; i < calls; i++) sink += work();
            sw.Stop();
            // Using the sum here keeps the results of the calls from counting as unused work.
            if (sink == int.MinValue) Console.Write("");
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / calls);
        }
        return best;
    }

    static string SongTable(int n)
    {
        var sb = new StringBuilder();
        // Two heading lines come before the data, captions first and then field names. Their
        // columns must stay in step with the cells written in the loop.
        sb.Append("id\tsort\tname\tauthor\tcorner\tcover\tdifficulty\tunlock\tprice\tnote\tmp3\trecommend\ttry start\ttry end\tscene\n");
        sb.Append("SongId\tSortId\tName\tAuthor\tCornerLabe\tCover\tDifficultyLevel\tUnlockType\tUnlockNum\tNote\tMP3\tRecommend\tTryStart\tTryEnd\tScene\n");
        // Values come from the index alone, so the text is the same each time. The recommend cell,
        // i % 7 / 6, is 1 for every seventh song and otherwise 0, and a try ends 15 after it
        // starts.
        for (int i = 0; i < n; i++)
            sb.Append(CultureInfo.InvariantCulture,
                $"{1001 + i}\t{i + 1}\tSong Title {i}\tSome Artist {i % 97}\t{i % 3}\tcover_song_{i}\t{i % 4}\t{i % 3}\t{100 * (i % 5)}\tsong_{i}\tsong_{i}\t{i % 7 / 6}\t{i % 40}.5\t{i % 40 + 15}.5\t{100 + i % 2}\n");
        return sb.ToString();
    }

    static string Chart(int n)
    {
        var sb = new StringBuilder();
        sb.Append("Lane\tStart\tEnd\tDuration\tItem\tCondition\tAction\tSound\tVolume\tKind\tGunbolt\tRoad\tBoss\tColour\tEvent\tSkin\n");
        sb.Append("Line\tStartTime\tEndTime\tDuration\tItem\tCondition\tAction\tSoundEffects\tVolume\tIsHit\tGunbolt\teRoadType\tbossTargetNum\tdiscolor\tEvent\tSkin\n");
        // Most cells stay empty, as the tabs in a row show. Start times begin at 1000.000 and go
        // on with 1357.143; an "S" stands at index 7 of each thousand, five times in 5,000 notes.
        for (int i = 0; i < n; i++)
            sb.Append(CultureInfo.InvariantCulture,
                $"{200 + i % 113}\t{1000 + i * 357.143:F3}\t\t\t{(i % 1000 == 7 ? "S" : "")}\t\t\t\t\t{i % 7}\t\tRoadNormal\t\t\t\t\n");
        return sb.ToString();
    }
}
