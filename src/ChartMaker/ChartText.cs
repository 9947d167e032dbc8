/*
 * Turns a list of notes into the game's tab-separated chart text and back. Write puts its cells at
 * fixed positions, while Parse finds its columns by the names on the second line, so a table with
 * reordered or extra columns still reads. Both use the invariant culture, which keeps the decimal
 * point the same on every machine. A round trip keeps times to three decimals, and a hold comes
 * back as EndTime minus StartTime, since Duration is never read.
 */
using System.Globalization;
using System.Text;

namespace PulseRoad.ChartMaking;

/// <summary>
/// The game's chart table: UTF-8, LF, tab-separated; display names, then field names, then one
/// note a line with <c>Line</c> (lane, 256 = centre), <c>StartTime</c> (ms), <c>Item</c> (<c>S</c> for a
/// star) and <c>IsHit</c> (tile kind) filled, <c>EndTime</c> and <c>Duration</c> (ms) on a tile held
/// through a sustained sound, and the other cells empty.
/// </summary>
public static class ChartText
{
    /// <summary>
    /// Write addresses these by index (0 to 4 and 9), so moving a name means changing those indices
    /// too; Parse looks names up and does not depend on the order.
    /// </summary>
    public static readonly IReadOnlyList<string> FieldNames =
        ["Line", "StartTime", "EndTime", "Duration", "Item", "Condition", "Action", "SoundEffects", "Volume", "IsHit", "Gunbolt", "eRoadType", "bossTargetNum", "discolor", "Event", "Skin"];

    /// <summary>
    /// Must stay in step with FieldNames, one title per field; Parse skips this row.
    /// </summary>
    public static readonly IReadOnlyList<string> DisplayNames =
        ["Lane", "Start (ms)", "End (ms)", "Duration (ms)", "Item", "Condition", "Action", "Sound effects", "Volume", "Tile kind", "Gunbolt", "Road type", "Boss targets", "Colour", "Event", "Skin"];

    public static string Write(IReadOnlyList<ChartNote> notes)
    {
        var sb = new StringBuilder();
        sb.Append(string.Join('\t', DisplayNames)).Append('\n');
        sb.Append(string.Join('\t', FieldNames)).Append('\n');
        var cells = new string[FieldNames.Count];
        foreach (var n in notes)
        {
            // The array is reused for each row, so without this a held note's end and duration
            // would carry over to the next.
            Array.Fill(cells, "");
            cells[0] = n.Lane.ToString(CultureInfo.InvariantCulture);
            cells[1] = n.TimeMs.ToString("0.###", CultureInfo.InvariantCulture);
            if (n.HoldMs > 0)
            {
                // A note at 1000 held for 250 gives EndTime 1250 and Duration 250.
                cells[2] = (n.TimeMs + n.HoldMs).ToString("0.###", CultureInfo.InvariantCulture);
                cells[3] = n.HoldMs.ToString("0.###", CultureInfo.InvariantCulture);
            }
            cells[4] = n.Star ? "S" : "";
            cells[9] = n.Kind.ToString(CultureInfo.InvariantCulture);
            sb.Append(string.Join('\t', cells)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Reads a chart table back (times, lanes, stars and kinds). Throws naming the line at fault.</summary>
    public static List<ChartNote> Parse(string text, string source = "chart")
    {
        var lines = text.Split('\n');
        if (lines.Length < 2) throw new InvalidDataException($"{source}: needs two header lines");
        var fields = lines[1].TrimEnd('\r').Split('\t');
        int Col(string name)
        {
            int i = Array.IndexOf(fields, name);
            if (i < 0) throw new InvalidDataException($"{source}, line 2: column '{name}' is missing");
            return i;
        }
        // EndTime is looked up without Col, so a table lacking it still loads, with every hold 0.
        int cLine = Col("Line"), cStart = Col("StartTime"), cItem = Col("Item"), cHit = Col("IsHit"), cEnd = Array.IndexOf(fields, "EndTime");
        var notes = new List<ChartNote>();
        for (int li = 2; li < lines.Length; li++)
        {
            string line = lines[li].TrimEnd('\r');
            // Also skips the empty piece that Split leaves after the final line feed.
            if (line.Length == 0) continue;
            var cells = line.Split('\t');
            // A row cut short reads as empty cells: that fails for Line and StartTime, but gives
            // defaults for the rest.
            string Cell(int c) => c < cells.Length ? cells[c] : "";
            if (!int.TryParse(Cell(cLine), NumberStyles.Integer, CultureInfo.InvariantCulture, out int lane))
                throw new InvalidDataException($"{source}, line {li + 1}: Line '{Cell(cLine)}' is not a whole number");
            if (!double.TryParse(Cell(cStart), NumberStyles.Float, CultureInfo.InvariantCulture, out double t))
                throw new InvalidDataException($"{source}, line {li + 1}: StartTime '{Cell(cStart)}' is not a number");
            int kind = 0;
            if (Cell(cHit).Length > 0 && !int.TryParse(Cell(cHit), NumberStyles.Integer, CultureInfo.InvariantCulture, out kind))
                throw new InvalidDataException($"{source}, line {li + 1}: IsHit '{Cell(cHit)}' is not a whole number");
            double hold = 0;
            if (cEnd >= 0 && Cell(cEnd).Length > 0)
            {
                if (!double.TryParse(Cell(cEnd), NumberStyles.Float, CultureInfo.InvariantCulture, out double end))
                    throw new InvalidDataException($"{source}, line {li + 1}: EndTime '{Cell(cEnd)}' is not a number");
                // An end before the start counts as no hold: 1000 to 900 gives 0.
                hold = Math.Max(0, end - t);
            }
            notes.Add(new ChartNote(t, lane, Cell(cItem) == "S", kind, -1, HoldMs: hold));
        }
        return notes;
    }
}
