/*
 * Turns the raw bytes of a font into a sorted set of codepoint ranges that can be queried. Read is
 * the way in: it finds the cmap table through the table directory, picks the best Unicode
 * subtable, collects the codepoints that subtable maps, then sorts and merges them into the list
 * the private constructor stores. Contains, In and Count work on that list alone, so the font
 * bytes are not needed afterwards.
 */
using System.Buffers.Binary;

namespace PulseEngine;

/// <summary>
/// Which codepoints a TrueType/OpenType font maps to a glyph, read from its cmap table (formats 4
/// and 12). raylib draws garbage for a codepoint the font lacks, so the atlas only asks for these.
/// </summary>
public sealed class FontCoverage
{
    /// <summary>
    /// Both ends are inclusive. Ranges are ascending with a gap between neighbours, which the
    /// search in Contains and the early stop in In depend on.
    /// </summary>
    readonly List<(int First, int Last)> ranges;

    FontCoverage(List<(int, int)> ranges) { this.ranges = ranges; }

    /// <summary>
    /// Summed again on each access; the range 65 to 90 counts as 26.
    /// </summary>
    public int Count => ranges.Sum(r => r.Last - r.First + 1);

    public bool Contains(int codepoint)
    {
        // With ranges 32–126 and 160–255, codepoint 130 moves lo to 1, then hi to 0, and the loop
        // ends without a match.
        int lo = 0, hi = ranges.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var r = ranges[mid];
            if (codepoint < r.First) hi = mid - 1;
            else if (codepoint > r.Last) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Covered codepoints in [first, last].</summary>
    public IEnumerable<int> In(int first, int last)
    {
        foreach (var (a, b) in ranges)
        {
            if (b < first) continue;
            // Ranges ascend, so no later one can reach back into the request.
            if (a > last) yield break;
            for (int c = Math.Max(a, first); c <= Math.Min(b, last); c++) yield return c;
        }
    }

    /// <summary>Reads the cmap; throws <see cref="FormatException"/> with the reason when the bytes are no single-face font.</summary>
    public static FontCoverage Read(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) throw new FormatException("too short to be a font");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (tag == 0x74746366) throw new FormatException("a font collection (.ttc); save one face as .otf/.ttf");
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) throw new FormatException("not a TrueType/OpenType font");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            // A 12-byte header comes first, then 16-byte records holding the table's offset at
            // byte 8.
            int rec = 12 + i * 16;
            if (rec + 16 > font.Length) throw new FormatException("table directory is cut off");
            if (BinaryPrimitives.ReadUInt32BigEndian(font[rec..]) == 0x636D6170) cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 8)..]);
        }
        if (cmap < 0 || cmap + 4 > font.Length) throw new FormatException("no cmap table");

        int best = -1, bestRank = -1;
        int n = BinaryPrimitives.ReadUInt16BigEndian(font[(cmap + 2)..]);
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            // A cut-off record list ends the scan but keeps the best subtable so far; an offset
            // past the end skips just that record.
            if (rec + 8 > font.Length) break;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(font[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(font[(rec + 2)..]);
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 4)..]);
            if (sub + 2 > font.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(font[sub..]);
            // Prefer a full-Unicode format 12 table, then a BMP format 4 table.
            int rank = format == 12 && (platform == 0 || (platform == 3 && encoding == 10)) ? 2
                     : format == 4 && (platform == 0 || (platform == 3 && encoding == 1)) ? 1 : -1;
            // The strict comparison keeps the first of equally ranked subtables and never takes
            // one ranked -1.
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0) throw new FormatException("no Unicode cmap subtable (format 4 or 12)");

        var list = new List<(int, int)>();
        if (bestRank == 2)
        {
            long groups = BinaryPrimitives.ReadUInt32BigEndian(font[(best + 12)..]);
            for (long g = 0; g < groups; g++)
            {
                // Groups start 16 bytes in and take 12 bytes each: first codepoint, last
                // codepoint, first glyph. The glyph is not looked at.
                int at = best + 16 + (int)g * 12;
                if (at + 12 > font.Length) break;
                list.Add(((int)BinaryPrimitives.ReadUInt32BigEndian(font[at..]), (int)BinaryPrimitives.ReadUInt32BigEndian(font[(at + 4)..])));
            }
        }
        else
        {
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(font[(best + 6)..]);
            // Four parallel arrays, one 16-bit entry per segment; the extra 2 skips a padding word
            // after the end codes.
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
            if (offsets + segX2 > font.Length) throw new FormatException("cmap format 4 table is cut off");
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(font[(ends + s * 2)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(font[(starts + s * 2)..]);
                int delta = BinaryPrimitives.ReadInt16BigEndian(font[(deltas + s * 2)..]);
                int ro = BinaryPrimitives.ReadUInt16BigEndian(font[(offsets + s * 2)..]);
                // The segment that closes the table starts at 0xFFFF, which is no character.
                if (start == 0xFFFF) continue;
                for (int c = start; c <= end; c++)
                {
                    int glyph;
                    // Glyph numbers wrap at 16 bits: codepoint 65 with delta -29 gives glyph 36.
                    if (ro == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range offset counts from its own entry's position in the file, not
                        // from the start of the subtable.
                        int at = offsets + s * 2 + ro + (c - start) * 2;
                        if (at + 2 > font.Length) break;
                        glyph = BinaryPrimitives.ReadUInt16BigEndian(font[at..]);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    // Glyph 0 means the font lacks the character, so a segment may split into
                    // several ranges here.
                    if (glyph == 0) continue;
                    if (list.Count > 0 && list[^1].Item2 == c - 1) list[^1] = (list[^1].Item1, c);
                    else list.Add((c, c));
                }
            }
        }
        list.Sort();
        // Merge touching ranges so lookups stay a plain binary search.
        var merged = new List<(int, int)>();
        foreach (var r in list)
        {
            // The + 1 joins neighbours as well as overlaps: 65–90 and 91–95 become 65–95. Max
            // keeps the longer end when one range lies inside another.
            if (merged.Count > 0 && r.Item1 <= merged[^1].Item2 + 1) merged[^1] = (merged[^1].Item1, Math.Max(merged[^1].Item2, r.Item2));
            else merged.Add(r);
        }
        return new FontCoverage(merged);
    }
}
