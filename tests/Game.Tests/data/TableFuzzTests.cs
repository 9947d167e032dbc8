/*
 * Feeds damaged input to TableParser by two routes: plain text through ParseValue, and packaged
 * resources through ParseTable and Parse, first encrypted text and then junk bytes. Each case owns
 * one seeded Random, and RandomText and Mutate draw from it in turn, so a failing seed replays the
 * same inputs while the order of draws stays the same. AssertOnlyParseErrors accepts a normal
 * return or a TableParseException; another exception type escapes it and fails the test.
 */
using System.Text;
using PulseEngine;

namespace PulseRoad.Tests.data;

/// <summary>Random and mutated table texts: the parser either returns or throws its one error type.</summary>
public class TableFuzzTests
{
    /// <summary>
    /// Mixes quoted text, a negative number, an exponent, empty cells and enum cells given by name
    /// and by number, so that small edits land near the parser's special cases.
    /// </summary>
    const string Seed =
        "名称\t线\t时间\t道具\t类型\n" +
        "Name\tLine\tStartTime\tItem\teRoadType\tIsHit\tbossTargetNum\n" +
        "a\t256\t1000\tS\tRoadNormal\t3\t1\n" +
        "\"b\"\"c\"\t300\t1500.5\t\tBomb\t4\t2\n" +
        "d\t-12\t2e3\tx\t2\t6\t\n";

    /// <summary>
    /// Weighted towards characters that steer parsing: separators, quotes, signs and digits, with a
    /// few odd code points.
    /// </summary>
    static readonly char[] Alphabet = "\t\r\n\"|,.-+eE0123456789 aSx名\u0000\uFFFF".ToCharArray();

    public static IEnumerable<object[]> Seeds() => Enumerable.Range(0, 8).Select(i => new object[] { 1000 + i });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Mutated_charts_only_fail_with_the_parse_error(int seed)
    {
        var rng = new Random(seed);
        World.Create();
        for (int i = 0; i < 300; i++)
        {
            // One text in three is pure noise; the others stay close to a real table and so get
            // past the header checks more often.
            string text = i % 3 == 0 ? RandomText(rng) : Mutate(Seed, rng);
            AssertOnlyParseErrors(() => TableParser.ParseValue<MusicNoteData>(text));
            AssertOnlyParseErrors(() => TableParser.ParseValue<SongData>(text));
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Mutated_grids_only_fail_with_the_parse_error(int seed)
    {
        var rng = new Random(seed);
        World.Create();
        for (int i = 0; i < 150; i++)
        {
            string text = i % 3 == 0 ? RandomText(rng) : Mutate(Seed, rng);
            // The name must be hashed and the text encrypted just as ParseTable expects, or the
            // parser would never see the text.
            BuiltinResources.Override(Const.ResTables + "/" + Global.GetBase64Name("Fuzz"),
                Encryption.Encrypt(Encoding.UTF8.GetBytes(text), Const.EncryptionKey));
            AssertOnlyParseErrors(() => TableParser.ParseTable("Fuzz"));
        }
        // Random bytes in place of the encrypted resource.
        for (int i = 0; i < 50; i++)
        {
            // Lengths run from 0 to 63, so both partial and whole cipher blocks occur.
            var junk = new byte[rng.Next(0, 64)];
            rng.NextBytes(junk);
            BuiltinResources.Override(Const.ResTables + "/" + Global.GetBase64Name("Fuzz"), junk);
            AssertOnlyParseErrors(() => TableParser.ParseTable("Fuzz"));
            AssertOnlyParseErrors(() => TableParser.Parse<SongData>("Fuzz"));
        }
    }

    static void AssertOnlyParseErrors(Func<object?> parse)
    {
        try
        {
            parse();
        }
        catch (TableParseException)
        {
        }
    }

    static string RandomText(Random rng)
    {
        var sb = new StringBuilder();
        int n = rng.Next(0, 200);
        for (int i = 0; i < n; i++) sb.Append(Alphabet[rng.Next(Alphabet.Length)]);
        return sb.ToString();
    }

    static string Mutate(string text, Random rng)
    {
        var sb = new StringBuilder(text);
        int edits = rng.Next(1, 8);
        // A removal can empty the text, and there would then be no valid position to edit, so the
        // loop stops early.
        for (int e = 0; e < edits && sb.Length > 0; e++)
        {
            int at = rng.Next(sb.Length);
            switch (rng.Next(4))
            {
                case 0: sb.Remove(at, 1); break;
                case 1: sb.Insert(at, Alphabet[rng.Next(Alphabet.Length)]); break;
                case 2: sb[at] = Alphabet[rng.Next(Alphabet.Length)]; break;
                default:
                    // Copies 1 to 11 characters, cut to what is left after at: with 5 left, a draw
                    // of 9 copies 5. Copies holding tabs or line breaks change the table's shape.
                    int len = Math.Min(sb.Length - at, rng.Next(1, 12));
                    sb.Insert(rng.Next(sb.Length), sb.ToString(at, len));
                    break;
            }
        }
        return sb.ToString();
    }
}
