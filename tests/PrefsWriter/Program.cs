using PulseEngine;

// Usage: PrefsWriter <store path>
// Opens the store, then saves it over and over with the round number going up by one each time;
// every key carries a value derived from the round, so a reader can tell a whole save from a mixed one.
// Prints "saving" after the first save so the parent knows saves are under way.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PrefsWriter <store path>");
    return 2;
}
Log.ToConsole = false;
var store = new PreferenceStore(args[0]);
int round = store.GetInt("round");
bool announced = false;
while (true)
{
    round++;
    store.SetInt("round", round);
    store.SetFloat("half", round / 2f);
    store.SetString("payload", PrefsPayload.For(round));
    store.Save();
    if (!announced)
    {
        Console.Out.WriteLine("saving");
        Console.Out.Flush();
        announced = true;
    }
}

static class PrefsPayload
{
    /// <summary>About 48 KB of text that differs from round to round (so a torn write shows).</summary>
    public static string For(int round) => string.Create(48 * 1024, round, (span, r) =>
    {
        for (int i = 0; i < span.Length; i++) span[i] = (char)('a' + (r + i) % 26);
    });
}
