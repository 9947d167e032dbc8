/*
 * Picks one benchmark by the first command-line word and runs it in this process. The table maps
 * each mode name to a help text and a Run method; the remaining words go to that method, and the
 * number it returns becomes the process exit code. With no word or an unknown one, nothing is
 * measured and the table itself is printed as the help. Some modes come back through here: the
 * music-memory parent starts this same assembly again for its child processes, so the dispatch
 * must also carry their internal arguments.
 */
using PulseRoad.Bench;

// One class per mode, one file each; add a mode by adding it here.
var modes = new Dictionary<string, (string About, Func<string[], int> Run)>(StringComparer.Ordinal)
{
    // Keys match by ordinal comparison, so "Tables" is not found. The index form of the
    // initializer overwrites on a repeated key instead of throwing, so a second entry with the
    // same name would silently replace the first. Targets quoted in a description are only text:
    // for music-memory the limits that decide the result are constants in its class. That class
    // also passes the literal "music-memory" to its children, so renaming the key here alone would
    // make them exit with 2.
    ["tables"] = ("table and chart parsing against a plain split of the same text", TablesBench.Run),
    ["window"] = ("raylib window frame times: 300 boxes, 100 labels (needs a display: xvfb-run)", WindowBench.Run),
    ["engine"] = ("headless frame loop: empty scene and 1,000 objects with per-frame work", EngineBench.Run),
    ["download"] = ("20 MB loopback download from a stock nginx with web requests vs curl", DownloadBench.Run),
    ["level"] = ("headless autoplay of the longest song: game seconds per wall second (target >= 1,000x)", LevelBench.Run),
    ["download-queue"] = ("20 MB from a stock nginx through the game's download queue (as a headless run paces it, and unpaced) vs curl into the same folder, and a resume after half", DownloadQueueBench.Run),
    ["difficulty"] = ("every chart played by nobody and by a person model at three skills, 20 seeds each: survival, perfect share, first death; checks the difficulty targets", DifficultyBench.Run),
    ["frame-layers"] = ("where the window frame's time goes: the game's recorded frames drawn again by its renderer, whole and with each layer left out, and the screen area of its objects (needs a display: xvfb-run)", FrameLayersBench.Run),
    ["frame"] = ("the level in the window against a bare raylib scene drawing the same frames: frame-time p99 and CPU ratios, landing lag (needs a display: xvfb-run)", FrameBench.Run),
    ["heard-sync"] = ("a whole song in the window under a real-time null sink: drift, onset distances, gaps and heard offset of the recording (needs xvfb-run, pulseaudio)", HeardSyncBench.Run),
    ["memory-cycles"] = ("memory after laps of song list -> level -> song list in the window: live heap and resident memory per lap, and their rise per lap once the caches are full (needs a display: xvfb-run)", MemoryCyclesBench.Run),
    ["music-memory"] = ("peak memory of a process that plays every song in the window against a bare raylib process doing the same (target <= 1.5x and <= 250 MB; --chain adds the game's own --autoplay --chain 14; needs a display: xvfb-run, and a sound device: with-pulse-null.sh)", MusicMemoryBench.Run),
    ["cold-run"] = ("headless runs as started from the command line, a process each: every song with --song N --autoplay --report and one --chain 14, game seconds per wall second over the whole process (targets >= 500x, >= 1,000x) and where a run's time goes", ColdRunBench.Run),
    ["startup"] = ("a returning player's start to the song list, headless and in the window, against a bare start of the program", StartupBench.Run),
    ["catalogue"] = ("the song catalogue in the raylib window with 14 and 2,000 songs scrolled down and back: frame median/p99 and cells made (needs a display: xvfb-run)", CatalogueBench.Run),
    ["chart-maker"] = ("the chart maker on the 14 MP3s as a player's files: tempo, beat F, note recall/precision against the hand-built charts, time and memory; and a 3-minute file", ChartMakerBench.Run),
    ["import-autoplay"] = ("the 14 MP3s imported as a player's files into \"My music\" and autoplayed headless to the end (notes, perfect, finished, import time); a 3-minute file imported end to end: time and memory", ImportAutoplayBench.Run),
    ["import-aubio"] = ("the game importing a 3-minute MP3 and a 9-minute OGG of real recordings as a player's files, a process each, against aubio beat on the same files, alternating: wall, CPU and peak memory and their ratios per round (targets: wall <= aubio's, CPU <= 3x)", ImportAubioBench.Run),
    ["import-memory"] = ("peak memory and time of the game importing a 9-minute MP3/WAV/OGG and a 2-hour MP3/OGG, each in a process of its own, against lame/oggdec/sox decoding the same file", ImportMemoryBench.Run),
    ["replay-file"] = ("a 90-second run's replay file: size, pack, unpack and save times against plain JSON + gzip of the same frames (or give a .replay file)", ReplayFileBench.Run),
    ["rejudge"] = ("a recorded run of the longest song checked three ways: the judgement of its recorded landings alone, the re-judge against the chart alone, and the full headless playback in a level", RejudgeBench.Run),
    ["clickhouse"] = ("events/s into ClickHouse (one server, two shards) by curl, the collector's forwarder and live game-sized batches; the cost of counting each event once (needs clickhouse-server)", ClickHouseBench.Run),
    ["collector"] = ("100k analytics events into the SQLite collector (4 clients, 1 client, the game's uploader; sync full and normal) and into a local ClickHouse, side by side", CollectorBench.Run),
    ["resample"] = ("songs at 48, 96, 22.05 and 8 kHz to the mixer's 44.1 kHz: alias and image energy, in-band level, click timing and speed for linear interpolation (before), ours and NAudio's WDL resampler", ResampleBench.Run),
    ["list"] = ("grouped list view in the raylib window: 2,000 rows scrolled for 600 frames, frame times and row objects (needs a display: xvfb-run)", ListBench.Run),
};

// The length test must come first, as it keeps args[0] from being read on an empty array. Both
// branches of the failure return, which is what lets the compiler treat mode as assigned below.
if (args.Length == 0 || !modes.TryGetValue(args[0], out var mode))
{
    Console.Error.WriteLine("usage: dotnet run -c Release --project bench/Bench -- <mode> [options]");
    // Names are padded to 10 columns but never cut: "tables" gets four extra spaces, while
    // "download-queue", at 14 characters, pushes its description to the right.
    foreach (var (name, m) in modes) Console.Error.WriteLine($"  {name,-10} {m.About}");
    // Asking for the list by giving no mode counts as success; a mistyped mode gives 2, the code
    // music-memory also uses for an unknown option.
    return args.Length == 0 ? 0 : 2;
}
// The slice drops the mode name, so options start at index 0: "music-memory 6 --rounds 2" hands
// over "6", "--rounds", "2". With no options the array is empty, not null.
return mode.Run(args[1..]);
