using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Platform;

namespace Brackwen.CsvTools;

/// <summary>
/// Turns authored CSV tables into typed records. The header names the columns in snake_case
/// (skin_id fills the field skinId). A record may hold arrays of values ("1~2,3"), nested
/// records read from the same line, and arrays of records laid out on the lines below their
/// parent: a filled cell in the element's first column starts an element, a filled cell in the
/// parent's column starts the next parent.
/// Numbers always use "." as the decimal point, whatever the player's regional settings are.
/// </summary>
public static class CsvReader
{
    const string LogSource = "CsvReader";

    /// <summary>
    /// Splits a CSV text into rows of fields. Double quotes open a quoted run anywhere in a field; inside
    /// it the separator and line breaks are plain text, "" or \" give a quote and \n a line feed.
    /// Blank lines add no row and an empty last field of a line is dropped.
    /// </summary>
    public static List<string[]> ParseCsv(string text, char separator)
    {
        var result = new List<string[]>();
        var row = new List<string>();
        var field = new StringBuilder();
        bool quoted = false;

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            char next = i + 1 < text.Length ? text[i + 1] : '\0';
            bool hasNext = i + 1 < text.Length;

            if (!quoted)
            {
                if (c == '\r' || c == '\n')
                {
                    if (field.Length > 0) { row.Add(field.ToString()); field.Clear(); }
                    if (row.Count > 0) { result.Add(row.ToArray()); row.Clear(); }
                }
                else if (c == separator)
                {
                    row.Add(field.ToString());
                    field.Clear();
                }
                else if (c == '"') quoted = true;
                else field.Append(c);
            }
            else
            {
                if ((c == '\\' || c == '"') && hasNext && next == '"')
                {
                    field.Append('"');
                    i++;
                }
                else if (c == '"')
                {
                    row.Add(field.ToString());
                    field.Clear();
                    quoted = false;
                    if (hasNext && next == separator) i++;
                }
                else if (c == '\\' && hasNext && next == 'n')
                {
                    field.Append('\n');
                    i++;
                }
                else field.Append(c);
            }
        }

        if (field.Length > 0) row.Add(field.ToString());
        if (row.Count > 0) result.Add(row.ToArray());
        return result;
    }

    public static T[] Deserialize<T>(string text, char separator) where T : class =>
        Deserialize<T>(ParseCsv(text, separator));

    /// <summary>One record per line whose first cell is filled; row 0 is the header.</summary>
    public static T[] Deserialize<T>(List<string[]> rows) where T : class
    {
        if (rows.Count == 0) return Array.Empty<T>();
        var lines = CountElementLines(rows, 1, 0, 0);
        var columns = BuildColumnTable(rows[0]);
        var result = new T[lines.Count];
        for (int i = 0; i < lines.Count; i++)
            result[i] = (T)CreateRecord(typeof(T), rows, columns, lines[i], 0);
        return result;
    }

    public static T DeserializeIdValue<T>(string text, int id_col, int value_col) where T : class =>
        DeserializeIdValue<T>(ParseCsv(text, ','), id_col, value_col);

    /// <summary>
    /// Fills one record from a two-column table: each line names a field (column <paramref name="id_col"/>)
    /// and gives its value (column <paramref name="value_col"/>). Fields without a line keep their
    /// defaults and are logged as "Miss " + name.
    /// </summary>
    public static T DeserializeIdValue<T>(List<string[]> rows, int id_col, int value_col) where T : class
    {
        var record = (T)CreateInstance(typeof(T));
        var lineOf = new Dictionary<string, int>();
        for (int i = 1; i < rows.Count; i++)
        {
            var id = Cell(rows[i], id_col);
            if (id.Length == 0) continue;
            id = id.TrimEnd(' ');
            if (!lineOf.TryAdd(id, i))
                throw new ArgumentException($"Id is duplicate: {id} (lines {lineOf[id] + 1} and {i + 1})");
        }

        foreach (var field in FieldsOf(typeof(T)))
        {
            if (!lineOf.TryGetValue(field.Name, out var line))
            {
                Log.Warning("Miss " + field.Name, LogSource);
                continue;
            }
            var row = rows[line];
            if (value_col < row.Length) SetSimpleField(record, field, row[value_col]);
        }
        return record;
    }

    /// <summary>
    /// Maps each header cell to its column: the cell must be lower case and is turned from snake_case
    /// into the camelCase field name.
    /// </summary>
    internal static Dictionary<string, int> BuildColumnTable(string[] header)
    {
        var table = new Dictionary<string, int>();
        for (int i = 0; i < header.Length; i++)
        {
            var cell = header[i];
            if (!string.Equals(cell, cell.ToLowerInvariant(), StringComparison.Ordinal)) throw new FormatException("Key is not valid: " + cell);
            var name = SnakeToCamel(cell);
            if (!table.TryAdd(name, i)) throw new FormatException("Key is duplicate: " + cell);
        }
        return table;
    }

    internal static string SnakeToCamel(string snake)
    {
        var pieces = snake.Split('_', StringSplitOptions.RemoveEmptyEntries);
        var sb = new StringBuilder();
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            if (i == 0) sb.Append(p);
            else sb.Append(char.ToUpperInvariant(p[0])).Append(p, 1, p.Length - 1);
        }
        return sb.ToString();
    }

    /// <summary>The type known under <paramref name="fullName"/> in the game's loaded assemblies.</summary>
    internal static Type ResolveType(string? fullName, Assembly? preferred = null)
    {
        if (fullName is null) throw new InvalidOperationException("Full name is nil");
        var type = preferred?.GetType(fullName) ?? Type.GetType(fullName);
        if (type is null)
        {
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                type = asm.GetType(fullName);
                if (type is not null) break;
            }
        }
        return type ?? throw new TypeLoadException("Type is null: " + fullName);
    }

    static object CreateRecord(Type type, List<string[]> rows, Dictionary<string, int> columns, int line, int parentColumn)
    {
        var record = CreateInstance(type);
        foreach (var field in FieldsOf(type))
        {
            switch (Classify(field.FieldType))
            {
                case FieldKind.Simple:
                {
                    if (!columns.TryGetValue(field.Name, out var col))
                        throw new KeyNotFoundException("Key is not exist: " + field.Name);
                    var row = rows[line];
                    if (col < row.Length) SetSimpleField(record, field, row[col]);
                    break;
                }
                case FieldKind.RecordArray:
                {
                    var elementType = field.FieldType.GetElementType()!;
                    int elementColumn = FirstColumn(elementType, columns);
                    var lines = CountElementLines(rows, line, elementColumn, parentColumn);
                    var array = Array.CreateInstance(elementType, lines.Count);
                    for (int i = 0; i < lines.Count; i++)
                        array.SetValue(CreateRecord(elementType, rows, columns, lines[i], elementColumn), i);
                    field.SetValue(record, array);
                    break;
                }
                case FieldKind.NestedRecord:
                {
                    var nestedType = ResolveType(field.FieldType.FullName, field.FieldType.Assembly);
                    var nested = CreateRecord(nestedType, rows, columns, line, FirstColumn(nestedType, columns));
                    field.SetValue(record, nested);
                    break;
                }
                default:
                    throw new NotSupportedException($"Field {type.Name}.{field.Name} of type {field.FieldType} cannot be read from a table");
            }
        }
        return record;
    }

    /// <summary>
    /// The lines, from <paramref name="start"/> on, that start an element: their cell in the element
    /// column is filled. When the element column is not the parent's, a later line with a filled
    /// parent cell begins the next parent and ends the list. A line too short to reach a column
    /// counts as empty there (the parser drops an empty last cell, so such lines are ordinary).
    /// </summary>
    static List<int> CountElementLines(List<string[]> rows, int start, int elementColumn, int parentColumn)
    {
        var lines = new List<int>();
        for (int i = start; i < rows.Count; i++)
        {
            if (elementColumn != parentColumn && i > start && Cell(rows[i], parentColumn).Length > 0) break;
            if (Cell(rows[i], elementColumn).Length > 0) lines.Add(i);
        }
        return lines;
    }

    static int FirstColumn(Type type, Dictionary<string, int> columns)
    {
        int first = int.MaxValue;
        foreach (var field in FieldsOf(type))
            if (columns.TryGetValue(field.Name, out var col) && col < first) first = col;
        return first;
    }

    static string Cell(string[] row, int column) => column >= 0 && column < row.Length ? row[column] : "";

    static void SetSimpleField(object record, FieldInfo field, string cell)
    {
        if (cell.Length == 0) return;
        field.SetValue(record, ConvertCell(cell, field.FieldType));
    }

    /// <summary>Converts one cell to a simple field type (text, enumeration, primitive or array of these).</summary>
    internal static object ConvertCell(string cell, Type type)
    {
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var pieces = cell.Split(',', '~');
            var array = Array.CreateInstance(elementType, pieces.Length);
            for (int i = 0; i < pieces.Length; i++)
                array.SetValue(elementType == typeof(string) ? pieces[i] : ConvertScalar(pieces[i], elementType), i);
            return array;
        }
        return ConvertScalar(cell, type);
    }

    static object ConvertScalar(string cell, Type type)
    {
        // a number too big for its field is a bad cell like any other
        try { return ConvertScalarUnchecked(cell, type); }
        catch (Exception ex) when (ex is OverflowException or InvalidCastException)
        {
            throw new FormatException($"'{cell}' does not fit a {type.Name}", ex);
        }
    }

    static object ConvertScalarUnchecked(string cell, Type type)
    {
        var inv = CultureInfo.InvariantCulture;
        if (type.IsEnum)
        {
            if (Array.IndexOf(Enum.GetNames(type), cell) < 0)
                throw new FormatException($"'{cell}' is not a member of {type.Name}");
            return Enum.Parse(type, cell, ignoreCase: false);
        }
        if (type == typeof(string)) return cell;

        if (cell.Contains('.') && IsWideInteger(type))
        {
            double rounded = Math.Round(double.Parse(cell, NumberStyles.Float, inv), MidpointRounding.ToEven);
            return System.Convert.ChangeType(rounded, type, inv);
        }

        const NumberStyles whole = NumberStyles.Integer;
        const NumberStyles real = NumberStyles.Float;
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => bool.Parse(cell),
            TypeCode.Char => char.Parse(cell),
            TypeCode.SByte => sbyte.Parse(cell, whole, inv),
            TypeCode.Byte => byte.Parse(cell, whole, inv),
            TypeCode.Int16 => short.Parse(cell, whole, inv),
            TypeCode.UInt16 => ushort.Parse(cell, whole, inv),
            TypeCode.Int32 => int.Parse(cell, whole, inv),
            TypeCode.UInt32 => uint.Parse(cell, whole, inv),
            TypeCode.Int64 => long.Parse(cell, whole, inv),
            TypeCode.UInt64 => ulong.Parse(cell, whole, inv),
            TypeCode.Single => float.Parse(cell, real, inv),
            TypeCode.Double => double.Parse(cell, real, inv),
            _ => throw new NotSupportedException($"Cannot read a {type} from a table cell"),
        };
    }

    static bool IsWideInteger(Type type) => Type.GetTypeCode(type) is
        TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64;

    enum FieldKind { Simple, RecordArray, NestedRecord, Unsupported }

    static FieldKind Classify(Type type)
    {
        if (IsSimpleScalar(type)) return FieldKind.Simple;
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            if (IsSimpleScalar(element)) return FieldKind.Simple;
            if (element.IsClass && !element.IsArray) return FieldKind.RecordArray;
            return FieldKind.Unsupported;
        }
        return type.IsClass ? FieldKind.NestedRecord : FieldKind.Unsupported;
    }

    static bool IsSimpleScalar(Type type) =>
        type == typeof(string) || type.IsEnum ||
        (type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr));

    /// <summary>
    /// The instance fields of a record type in declaration order, base class fields first. Backing
    /// fields the compiler makes for auto-properties are not table columns and are left out.
    /// </summary>
    static IReadOnlyList<FieldInfo> FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        return chain
            .SelectMany(c => c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                              .OrderBy(f => f.MetadataToken))
            .Where(f => !f.IsDefined(typeof(CompilerGeneratedAttribute), false))
            .ToArray();
    });

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    static object CreateInstance(Type type) =>
        Activator.CreateInstance(type, nonPublic: true)
        ?? throw new InvalidOperationException("Cannot create a " + type.FullName);
}
