using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;

namespace PulseRoad;

// Binding a table's columns to a record's public fields and converting each cell to its field's type.
public static partial class TableParser
{
    /// <summary>
    /// Column number (0-based, counting only non-empty names) to the public field of
    /// <typeparamref name="T"/> of that exact name; names without such a field are left out.
    /// </summary>
    public static Dictionary<int, FieldInfo> GetPropertyInfos<[DynamicallyAccessedMembers(RecordMembers)] T>(string memberLine)
    {
        var map = new Dictionary<int, FieldInfo>();
        FieldBinding?[] columns = BuildColumns<T>(memberLine);
        for (int k = 0; k < columns.Length; k++)
            if (columns[k] is { } b) map[k] = b.Field;
        return map;
    }

    /// <summary>A new <typeparamref name="T"/> filled from <paramref name="lines"/>[<paramref name="idx"/>].</summary>
    /// <exception cref="TableParseException">a cell does not convert.</exception>
    public static T ParseObject<[DynamicallyAccessedMembers(RecordMembers)] T>(string[] lines, int idx, Dictionary<int, FieldInfo> propertyInfos)
        where T : class, new()
    {
        // The array must reach the highest mapped column; with columns 0 and 3 mapped it has four
        // slots, and 1 and 2 stay null so that ParseRow passes over their cells.
        int width = propertyInfos.Count == 0 ? 0 : propertyInfos.Keys.Max() + 1;
        var columns = new FieldBinding?[width];
        foreach (var (k, field) in propertyInfos)
            if (k >= 0) columns[k] = FieldBinding.For(field);
        // The index also sets the reported position, so it should count non-blank lines from 0:
        // index 2 is the first data row and its errors say Row=3.
        return ParseRow<T>(lines[idx], idx, columns);
    }

    /// <summary>
    /// Converts <paramref name="valueStr"/> by the field's type and stores it in <paramref name="obj"/>.
    /// Throws the conversion's own error (FormatException, OverflowException, ArgumentException).
    /// </summary>
    public static void ParsePropertyValue<T>(T obj, FieldInfo field, string valueStr)
    {
        var binding = FieldBinding.For(field);
        // Text out of range arrives here as a FormatException too, as with "256" for a byte field,
        // because the Try parsers only report failure.
        if (!binding.TryConvert(valueStr, out object? value, out Exception? error))
            throw error!;
        binding.Field.SetValue(field.IsStatic ? null : obj, value);
    }

    static FieldBinding?[] BuildColumns<[DynamicallyAccessedMembers(RecordMembers)] T>(string memberLine)
    {
        string[] names = ParseLine(memberLine);
        var columns = new FieldBinding?[names.Length];
        // An unknown name leaves null, which skips that column. A name given twice binds both
        // columns to one field, so the rightmost non-empty cell wins.
        for (int k = 0; k < names.Length; k++)
            columns[k] = RecordFields<T>.Find(names[k]);
        return columns;
    }

    /// <summary>
    /// Cells are located by tabs without splitting the line, so an empty cell keeps its column
    /// position. For columns Id, Name, Model the line "7[tab][tab]Abc" sets Id and Model and leaves
    /// Name at its initial value. Cells beyond the last column are ignored, and a short line leaves
    /// the remaining fields untouched.
    /// </summary>
    static T ParseRow<[DynamicallyAccessedMembers(RecordMembers)] T>(string line, int idx, FieldBinding?[] columns) where T : class, new()
    {
        var obj = new T();
        int start = 0;
        for (int k = 0; k < columns.Length && start <= line.Length; k++)
        {
            int tab = line.IndexOf('\t', start);
            int end = tab < 0 ? line.Length : tab;
            var binding = columns[k];
            if (binding != null && end > start)
            {
                ReadOnlySpan<char> cell = line.AsSpan(start, end - start);
                // A false result means only that nothing was stored, not that the cell is bad;
                // TryConvert reads it again and decides.
                if (binding.TrySetFast(obj, cell)) { }
                else if (!binding.TryConvert(cell, out object? value, out Exception? error))
                    throw CellError(idx, k, binding, cell.ToString(), error!);
                else try
                {
                    binding.Field.SetValue(binding.IsStatic ? null : obj, value);
                }
                catch (Exception ex) when (ex is ArgumentException or FieldAccessException)
                {
                    throw CellError(idx, k, binding, cell.ToString(), ex);
                }
            }
            if (tab < 0) break;
            // After a trailing tab this equals the line length, which IndexOf still accepts; the
            // next pass sees an empty cell and ends.
            start = tab + 1;
        }
        return obj;
    }

    /// <summary>
    /// Logs the cause and the positioned message, then returns the exception so that the caller's
    /// throw ends the flow there. Both indexes are 0-based and are raised by one for the report.
    /// </summary>
    static TableParseException CellError(int idx, int k, FieldBinding binding, string cell, Exception error)
    {
        GameDebug.Exception(error);
        var ex = new TableParseException(idx + 1, k + 1, binding.Field.Name, binding.Field.FieldType.Name, cell, error);
        GameDebug.LogError(ex.Message);
        return ex;
    }

    /// <summary>Public fields of one record type by exact name, looked up once per type.</summary>
    static class RecordFields<[DynamicallyAccessedMembers(RecordMembers)] T>
    {
        static readonly Dictionary<string, FieldBinding> ByName = Build();

        public static FieldBinding? Find(string name) => ByName.GetValueOrDefault(name);

        /// <summary>
        /// Constants and readonly fields are left out because they cannot be assigned, so a column
        /// with such a name is treated as unknown. The member annotation on T keeps trimming from
        /// removing the fields that reflection looks for here.
        /// </summary>
        static Dictionary<string, FieldBinding> Build()
        {
            var map = new Dictionary<string, FieldBinding>(StringComparer.Ordinal);
            // Most derived first, so a field hidden with 'new' is the one that is filled.
            foreach (var f in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy))
                if (!f.IsLiteral && !f.IsInitOnly)
                    map.TryAdd(f.Name, FieldBinding.For(f));
            return map;
        }
    }

    /// <summary>Cells a field fills by reflection before it gets a compiled setter.</summary>
    public const int SetterCompileAfter = 256;

    enum FieldKind { Enum, Int32, Byte, Single, Double, Int64, Text, Other }

    /// <summary>One field and how a cell converts to its type (types tried in the format's order).</summary>
    sealed class FieldBinding
    {
        static readonly Dictionary<FieldInfo, FieldBinding> Cache = new();
        static readonly object CacheGate = new();

        public readonly FieldInfo Field;
        public readonly bool IsStatic;
        readonly FieldKind kind;
        readonly Type type;

        FieldBinding(FieldInfo field)
        {
            Field = field;
            IsStatic = field.IsStatic;
            type = field.FieldType;
            // The text test comes after the number types and also takes object and the interfaces
            // string implements; those fields get no compiled setter and are stored by reflection.
            kind = type.IsEnum ? FieldKind.Enum
                : type == typeof(int) ? FieldKind.Int32
                : type == typeof(byte) ? FieldKind.Byte
                : type == typeof(float) ? FieldKind.Single
                : type == typeof(double) ? FieldKind.Double
                : type == typeof(long) ? FieldKind.Int64
                : type.IsAssignableFrom(typeof(string)) ? FieldKind.Text
                : FieldKind.Other;
        }

        // Compiled setters for the common column types, so a cell is stored without boxing or
        // reflection; null where code cannot be compiled at run time (the reflection path is used).
        // Compiling one costs far more than a few hundred reflection stores (the first one loads the
        // expression compiler), so a field gets its setter only once it has filled that many cells:
        // the shipped tables of a few dozen rows never pay for it, a large table does once.
        Action<object?, int>? setInt;
        Action<object?, float>? setFloat;
        Action<object?, string>? setText;
        bool settersBuilt;
        int stores;

        /// <summary>Converts and stores an Int32, Single or text cell directly; false when the slow path must run.</summary>
        public bool TrySetFast(object obj, ReadOnlySpan<char> cell)
        {
            if (!settersBuilt)
            {
                // Counted without a lock: tables parsed on two threads at once only compile a little later.
                if (++stores < SetterCompileAfter) return false;
                BuildSetters();
            }
            object? target = IsStatic ? null : obj;
            switch (kind)
            {
                case FieldKind.Int32 when setInt != null:
                    if (!TryReadInt32(cell, out int i)) return false;
                    setInt(target, i);
                    return true;
                case FieldKind.Single when setFloat != null:
                    if (!float.TryParse(cell, NumberStyles.Float, Inv, out float f)) return false;
                    setFloat(target, f);
                    return true;
                case FieldKind.Text when setText != null:
                    setText(target, ReadText(cell));
                    return true;
                default:
                    return false;
            }
        }

        /// <summary>
        /// The flag is set before any setter exists, so a field that does not qualify is checked
        /// once and then stays on the reflection path. A thread that sees the flag early finds a
        /// null setter and takes that path as well.
        /// </summary>
        void BuildSetters()
        {
            settersBuilt = true;
            if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled || Field.DeclaringType == null) return;
            // Unboxing a struct yields a copy, so a compiled assignment would not reach the
            // caller's object.
            if (Field.DeclaringType.IsValueType || Field.IsInitOnly || Field.IsLiteral) return;
            switch (kind)
            {
                case FieldKind.Int32: setInt = Setter<int>(); break;
                case FieldKind.Single: setFloat = Setter<float>(); break;
                case FieldKind.Text when type == typeof(string): setText = Setter<string>(); break;
            }
        }

        /// <summary>
        /// Builds the equivalent of (target, value) =&gt; ((Declaring)target).Field = value. For a
        /// static field the target is not used, which is why TrySetFast may pass null.
        /// </summary>
        [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only used when dynamic code is compiled.")]
        Action<object?, V> Setter<V>()
        {
            var target = System.Linq.Expressions.Expression.Parameter(typeof(object), "target");
            var value = System.Linq.Expressions.Expression.Parameter(typeof(V), "value");
            var field = IsStatic
                ? System.Linq.Expressions.Expression.Field(null, Field)
                : System.Linq.Expressions.Expression.Field(System.Linq.Expressions.Expression.Convert(target, Field.DeclaringType!), Field);
            return System.Linq.Expressions.Expression.Lambda<Action<object?, V>>(
                System.Linq.Expressions.Expression.Assign(field, value), target, value).Compile();
        }

        public static FieldBinding For(FieldInfo field)
        {
            // The dictionary is shared by all record types and may be reached from several
            // threads, so lookup and insert happen under one lock.
            lock (CacheGate)
            {
                if (!Cache.TryGetValue(field, out var b))
                    Cache[field] = b = new FieldBinding(field);
                return b;
            }
        }

        /// <summary>
        /// Keeps "1.5" reading the same whatever the device's regional settings are.
        /// </summary>
        static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

        public bool TryConvert(ReadOnlySpan<char> cell, out object? value, out Exception? error)
        {
            error = null;
            switch (kind)
            {
                case FieldKind.Enum:
                    // Accepts exact-case names and also numbers: for ERoadType both "Bomb" and "4"
                    // give Bomb, "bomb" fails, and "9" is stored although no member has that
                    // value.
                    if (Enum.TryParse(type, cell, ignoreCase: false, out value)) return true;
                    break;
                case FieldKind.Int32:
                    if (TryReadInt32(cell, out int i)) { value = i; return true; }
                    break;
                case FieldKind.Byte:
                    if (byte.TryParse(cell, NumberStyles.Integer, Inv, out byte b)) { value = b; return true; }
                    break;
                case FieldKind.Single:
                    if (float.TryParse(cell, NumberStyles.Float, Inv, out float f)) { value = f; return true; }
                    break;
                case FieldKind.Double:
                    if (double.TryParse(cell, NumberStyles.Float, Inv, out double d)) { value = d; return true; }
                    break;
                case FieldKind.Int64:
                    if (long.TryParse(cell, NumberStyles.Integer, Inv, out long l)) { value = l; return true; }
                    break;
                case FieldKind.Text:
                    value = ReadText(cell);
                    return true;
                default:
                    value = null;
                    error = new ArgumentException($"A text cell cannot be stored in the {type.Name} field {Field.Name}.");
                    return false;
            }
            value = null;
            error = new FormatException($"'{cell.ToString()}' is not a valid {type.Name} for field {Field.Name}.");
            return false;
        }

        /// <summary>
        /// Integer text, else floating-point text truncated toward zero when the truncation is
        /// (nearly) exact: "12.0" and "1e2" read, "12.5" does not.
        /// </summary>
        static bool TryReadInt32(ReadOnlySpan<char> cell, out int result)
        {
            if (int.TryParse(cell, NumberStyles.Integer, Inv, out result)) return true;
            // The upper bound is exclusive because int.MaxValue has no exact float and would round
            // up to 2147483648, which does not fit an int. "3000000000" is therefore rejected here
            // rather than cast.
            if (!float.TryParse(cell, NumberStyles.Float, Inv, out float f) || !float.IsFinite(f)
                || f < int.MinValue || f >= 2147483648f)
                return false;
            int truncated = (int)f;
            float a = truncated;
            // The tolerance is relative to the size of the number. At 12 it is about 0.000012, so
            // "12.00001" reads as 12 and "12.5" fails; "11.999999" fails too, since it truncates
            // to 11. The small floor is needed for "0.0", where a tolerance of zero would make the
            // strict comparison below false.
            float tolerance = Math.Max(1e-6f * Math.Max(Math.Abs(a), Math.Abs(f)), float.Epsilon * 8);
            if (Math.Abs(f - a) < tolerance)
            {
                result = truncated;
                return true;
            }
            result = 0;
            return false;
        }

        /// <summary>"" becomes one quote; then a text longer than two characters wrapped in quotes loses them.</summary>
        static string ReadText(ReadOnlySpan<char> cell)
        {
            if (cell.IndexOf('"') < 0) return cell.ToString();
            // Doubled quotes must shrink before the outer pair is removed: "say ""hi""" becomes
            // "say "hi"" and then say "hi". A cell of just two quotes ends as a single quote, too
            // short for the next step to strip.
            string s = cell.ToString().Replace("\"\"", "\"", StringComparison.Ordinal);
            if (s.Length > 2 && s[0] == '"' && s[^1] == '"') s = s.Substring(1, s.Length - 2);
            return s;
        }
    }
}
