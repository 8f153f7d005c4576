/*
 * Builds the text of one JSON table file from per-table row sources, or collects the reasons it
 * cannot. The folder overload of Pack reads the files and hands their texts to the other overload,
 * which gets the tables from Schemas and runs ReadRows and BuildIndex for each one that has a
 * source. These steps share one error list and carry on past a bad row, so a single run can report
 * problems from several tables. Write runs only when that list has stayed empty.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Corvane.Excel2Json.Export;

namespace Corvane.TableTool;

/// <summary>What a pack produced: the table file's text, or why there is none.</summary>
public sealed class TablePackResult
{
    /// <summary>
    /// Pack passes either text with an empty error list, or null with at least one error, so Json
    /// and Succeeded agree.
    /// </summary>
    internal TablePackResult(string? json, IReadOnlyList<string> errors, int tables, int rows)
    {
        Json = json;
        Errors = errors;
        TableCount = tables;
        RowCount = rows;
    }

    /// <summary>The table file; null when there were errors.</summary>
    public string? Json { get; }

    public IReadOnlyList<string> Errors { get; }

    public bool Succeeded => Errors.Count == 0;

    public int TableCount { get; }

    public int RowCount { get; }
}

/// <summary>
/// Turns the table sources (one JSON array of rows per table, named after the table) into the
/// packaged table file with the indexes its lookups use. The tables, their columns and their
/// indexes are read from <see cref="AllTables"/> itself, so the sources cannot drift from the
/// classes that load them. A duplicate key, an unknown or missing column or a cell of the wrong
/// type refuses the whole pack.
/// </summary>
public static class TablePacking
{
    public const string SourceExtension = ".json";

    /// <summary>
    /// The row classes keep their cells in public fields, which the serializer skips unless
    /// IncludeFields is set. Write takes its type metadata from these options too, so the same
    /// fields go out as came in.
    /// </summary>
    private static readonly JsonSerializerOptions readOptions = new()
    {
        TypeInfoResolver = TableJson.Default,
        IncludeFields = true,

        // A misspelt column, even inside a nested cell, is an error rather than a silent default.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
    };

    private static readonly JsonWriterOptions writeOptions = new()
    {
        Indented = true,

        // The texts stay readable in the committed file; it is never embedded in a web page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Packs the sources of <paramref name="sourceFolder"/>: every "*.json" file in it is one table.</summary>
    public static TablePackResult Pack(string sourceFolder)
    {
        // The file name without its extension becomes the table name, case included, so
        // Language.json would not supply the table "language". A missing folder or unreadable file
        // throws here instead of adding an error.
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(sourceFolder, "*" + SourceExtension).Order(StringComparer.Ordinal))
        {
            sources[Path.GetFileNameWithoutExtension(file)] = File.ReadAllText(file, Encoding.UTF8);
        }

        return Pack(sources);
    }

    /// <summary>Packs sources given as table name to source text.</summary>
    public static TablePackResult Pack(IReadOnlyDictionary<string, string> sources)
    {
        var errors = new List<string>();
        var schemas = Schemas();
        foreach (var name in sources.Keys.Order(StringComparer.Ordinal))
        {
            if (!schemas.Any(s => s.Name == name))
            {
                errors.Add($"{name}{SourceExtension}: there is no table \"{name}\" (table names are matched exactly)");
            }
        }

        var packed = new List<(TableSchema Schema, List<object> Rows, List<IndexKeys> Indexes)>();
        var rowCount = 0;
        foreach (var schema in schemas)
        {
            if (!sources.TryGetValue(schema.Name, out var source))
            {
                errors.Add($"{schema.Name}{SourceExtension}: missing; every table needs a source (write [] for an empty one)");
                continue;
            }

            var rows = ReadRows(schema, source, errors);
            // ToList builds the indexes now. Left lazy, duplicate keys would be found only in
            // Write, after the error check below.
            var indexes = schema.Indexes.Select(index => BuildIndex(schema, index, rows, errors)).ToList();
            packed.Add((schema, rows, indexes));
            rowCount += rows.Count;
        }

        if (errors.Count > 0)
        {
            return new TablePackResult(null, errors, 0, 0);
        }

        return new TablePackResult(Write(packed), errors, packed.Count, rowCount);
    }

    private static List<object> ReadRows(TableSchema schema, string source, List<string> errors)
    {
        var file = schema.Name + SourceExtension;
        var rows = new List<object>();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(source, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            errors.Add($"{file}: not valid JSON: {e.Message}");
            return rows;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                errors.Add($"{file}: must be a JSON array of rows, not {document.RootElement.ValueKind}");
                return rows;
            }

            var typeInfo = readOptions.GetTypeInfo(schema.RowType);
            var number = 0;
            foreach (var element in document.RootElement.EnumerateArray())
            {
                // The number counts from 0 and moves on for refused rows too, so the third element
                // is row 2 in a message whatever came before it.
                var where = $"{file}: row {number++}";
                if (element.ValueKind != JsonValueKind.Object)
                {
                    errors.Add($"{where}: must be an object, not {element.ValueKind}");
                    continue;
                }

                // The serializer would leave an absent column at the field's default, so a row
                // without Gamma would quietly read 0. Names are compared with case.
                var missing = schema.Columns.Where(c => !element.TryGetProperty(c, out _)).ToList();
                if (missing.Count > 0)
                {
                    errors.Add($"{where}: missing column(s) {string.Join(", ", missing)}");
                    continue;
                }

                try
                {
                    // A cell of the wrong type, a forbidden null or an unknown column throws
                    // JsonException and costs only this row; reading goes on with the next.
                    rows.Add(element.Deserialize(typeInfo)!);
                }
                catch (JsonException e)
                {
                    errors.Add($"{where}: {e.Message}");
                }
            }
        }

        return rows;
    }

    private static IndexKeys BuildIndex(TableSchema schema, IndexSchema index, List<object> rows, List<string> errors)
    {
        var keys = new IndexKeys(index);
        // Boxed integers and strings compare by value, strings with case. The first row keeps its
        // key, so the keys 5, 7, 5, 5 give errors for rows 2 and 3, both naming row 0.
        var firstRow = new Dictionary<object, int>();
        for (var row = 0; row < rows.Count; row++)
        {
            // Never null: the reader refuses a null cell in a column that does not allow one.
            var key = index.Field.GetValue(rows[row])!;
            if (firstRow.TryGetValue(key, out var first))
            {
                errors.Add($"{schema.Name}{SourceExtension}: row {row}: duplicate {index.Field.Name} {Show(key)} (also in row {first})");
                continue;
            }

            firstRow[key] = row;
            // The position stored here is also the row's position in "Data", because Write puts
            // out the same list in the same order.
            keys.Rows.Add((key, row));
        }

        return keys;
    }

    private static string Write(List<(TableSchema Schema, List<object> Rows, List<IndexKeys> Indexes)> tables)
    {
        using var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, since it holds text back until it
        // is flushed.
        using (var writer = new Utf8JsonWriter(buffer, writeOptions))
        {
            writer.WriteStartObject();
            foreach (var (schema, rows, indexes) in tables)
            {
                writer.WriteStartObject(schema.Name);
                writer.WriteStartArray("Data");
                var typeInfo = readOptions.GetTypeInfo(schema.RowType);
                foreach (var row in rows)
                {
                    JsonSerializer.Serialize(writer, row, typeInfo);
                }

                writer.WriteEndArray();
                // The field's type picks the group: string columns go under "StringKeys", all
                // others under "IntKeys". Both objects are written even when empty.
                WriteIndexes(writer, "IntKeys", indexes.Where(i => !i.Index.IsText));
                WriteIndexes(writer, "StringKeys", indexes.Where(i => i.Index.IsText));
                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private static void WriteIndexes(Utf8JsonWriter writer, string member, IEnumerable<IndexKeys> indexes)
    {
        writer.WriteStartObject(member);
        foreach (var index in indexes)
        {
            writer.WriteStartObject(index.Index.Column);
            foreach (var (key, row) in index.Rows)
            {
                // JSON member names are text, so an integer key becomes digits: key 101 in row 4
                // is written as "101": 4. The invariant culture keeps that text the same on every
                // machine.
                writer.WriteNumber(Convert.ToString(key, CultureInfo.InvariantCulture)!, row);
            }

            writer.WriteEndObject();
        }

        writer.WriteEndObject();
    }

    private static string Show(object key) => key is string text ? "\"" + text + "\"" : Convert.ToString(key, CultureInfo.InvariantCulture)!;

    // Each table field of the container, in registration order, with the indexes its typed
    // lookups read ("FindTableCarsByIndex" reads the integer index "index" over Index).
    private static List<TableSchema> Schemas()
    {
        var lookups = typeof(AllTables).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name.StartsWith("FindTable", StringComparison.Ordinal) && m.GetParameters().Length == 1)
            .ToList();
        var schemas = new List<TableSchema>();
        foreach (var field in typeof(AllTables).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var rowType = RowTypeOf(field.FieldType);
            if (rowType is null)
            {
                continue;
            }

            var columns = rowType.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToList();
            // A field "cars" gives the prefix "FindTableCarsBy". The closing "By" keeps a field
            // "car" from claiming the lookups of "cars".
            var prefix = "FindTable" + char.ToUpperInvariant(field.Name[0]) + field.Name[1..] + "By";
            var indexes = new List<IndexSchema>();
            foreach (var lookup in lookups.Where(m => m.Name.StartsWith(prefix, StringComparison.Ordinal)))
            {
                // What follows the prefix must be the exact name of a public field of the row. A
                // mismatch lies in the classes, not in a source, so it throws rather than joining
                // the error list.
                var keyField = rowType.GetField(lookup.Name[prefix.Length..])
                    ?? throw new InvalidOperationException($"{lookup.Name} names no column of {rowType.Name}");
                // The index name is lower-cased: a field Name gives "name", the form
                // LanguageManager passes to GetValue.
                indexes.Add(new IndexSchema(keyField.Name.ToLowerInvariant(), keyField, keyField.FieldType == typeof(string)));
            }

            schemas.Add(new TableSchema(field.Name, rowType, columns, indexes));
        }

        return schemas;
    }

    private static Type? RowTypeOf(Type tableType)
    {
        // Climbs the base types until it meets a closed form of the generic Table.
        // TableListPostData is not generic itself, but its base is, with TablePostData as the
        // argument returned. Running out of base types gives null, and Schemas skips that field.
        for (var type = tableType; type is not null; type = type.BaseType)
        {
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Table<>))
            {
                return type.GetGenericArguments()[0];
            }
        }

        return null;
    }

    private sealed record TableSchema(string Name, Type RowType, List<string> Columns, List<IndexSchema> Indexes);

    private sealed record IndexSchema(string Column, FieldInfo Field, bool IsText);

    private sealed record IndexKeys(IndexSchema Index)
    {
        /// <summary>
        /// Filled by BuildIndex in row order, with each key present once.
        /// </summary>
        public List<(object Key, int Row)> Rows { get; } = [];
    }
}
