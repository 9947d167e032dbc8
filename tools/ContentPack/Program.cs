/*
 * Command line of the packer: it reads the options, runs Packer.Validate or Packer.Pack, prints
 * the findings and returns an exit code. The code is 0 for success, 1 for errors in the content
 * and 2 for wrong usage or a missing key. Without --out it only checks, just as with --check, and
 * then needs no key.
 */
using PulseRoad.ContentPack;

// ContentPack --tables DIR [--songs DIR] [--out DIR] [--stamp FILE] [--check]
// The key comes from the environment variable PULSEROAD_CONTENT_KEY (set by the build from the
// PulseRoadContentKey property), so it never appears on a command line.
var options = new Dictionary<string, string>(StringComparer.Ordinal);
bool checkOnly = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--check") { checkOnly = true; continue; }
    // Takes the next argument as the value, whatever it is. An option at the very end has no value
    // and falls through to the error below.
    if (args[i].StartsWith("--", StringComparison.Ordinal) && i + 1 < args.Length) { options[args[i][2..]] = args[++i]; continue; }
    Console.Error.WriteLine($"ContentPack: error PACK000: unknown argument '{args[i]}'");
    return 2;
}
if (!options.TryGetValue("tables", out string? tables))
{
    Console.Error.WriteLine("ContentPack: error PACK000: usage: ContentPack --tables DIR [--songs DIR] [--out DIR] [--stamp FILE] [--check]");
    return 2;
}
options.TryGetValue("songs", out string? songs);
options.TryGetValue("out", out string? outDir);

PackResult result;
if (checkOnly || outDir == null)
{
    result = Packer.Validate(tables, songs);
}
else
{
    string key = Environment.GetEnvironmentVariable("PULSEROAD_CONTENT_KEY") ?? "";
    if (key.Length == 0)
    {
        Console.Error.WriteLine("ContentPack: error PACK000: PULSEROAD_CONTENT_KEY is not set (the build passes the PulseRoadContentKey property)");
        return 2;
    }
    result = Packer.Pack(tables, songs, outDir, key);
}

foreach (var m in result.Messages)
    Console.WriteLine(Path.GetFullPath(m.File) == m.File ? m.ToString() : (m with { File = Path.GetFullPath(m.File) }).ToString());

// Leaves before the stamp is written, so a failed run does not create or update it.
if (!result.Ok) return 1;
if (options.TryGetValue("stamp", out string? stamp))
{
    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(stamp))!);
    File.WriteAllText(stamp, $"{result.Tables} tables, {result.Charts} charts\n");
}
Console.WriteLine($"ContentPack: {result.Tables} tables, {result.Charts} charts {(checkOnly || outDir == null ? "checked" : "packed")}.");
return 0;
