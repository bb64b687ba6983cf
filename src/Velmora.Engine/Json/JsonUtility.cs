using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmora.Engine.Json;

/// <summary>
/// The engine's JSON reader and writer for records with public fields. The writer gives compact JSON
/// (no blanks) with one key per public instance field, named exactly as the field, in declaration
/// order with inherited fields first: an unset string is written as <c>""</c>, an unset array or list
/// as <c>[]</c>, an unset nested record as its default object; integers in decimal, floats and doubles
/// in their shortest round-trip form, never in the machine's culture. The reader matches keys to field
/// names exactly, ignores keys the record lacks and leaves fields without a key (or with a null value)
/// as they are. Read-only fields, <see cref="NonSerializedAttribute"/> fields, properties and fields of
/// types it cannot map (dictionaries, delegates, engine objects) are skipped.
/// </summary>
public static class JsonUtility
{
    /// <summary>Nested records deeper than this are written as empty objects, so a record that holds its own type ends.</summary>
    private const int MaxDepth = 10;

    /// <summary>
    /// The value escaped for the inside of a JSON string (quotation mark, backslash and control
    /// characters; nothing else), for texts built by hand so that a value cannot end its string early.
    /// </summary>
    public static string Escape(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return string.Empty;
        var sb = new System.Text.StringBuilder(value.Length + 8);
        JsonText.AppendEscaped(sb, value);
        return sb.ToString();
    }

    /// <summary>
    /// Writes the public fields of <paramref name="obj"/> as one compact JSON object; "" for null and
    /// "{}" for a value that is not a record (a number, a string, an array).
    /// </summary>
    public static string ToJson(object? obj)
    {
        if (obj is null)
            return string.Empty;
        var sb = new StringBuilder(128);
        if (RecordLayout.KindOf(obj.GetType()) == RecordValueKind.Record)
            WriteRecord(sb, obj, obj.GetType(), 0);
        else
            sb.Append("{}");
        return sb.ToString();
    }

    /// <summary>
    /// Reads a new <typeparamref name="T"/> from a JSON object. A text that is not a JSON object logs an
    /// error and gives the default (null for a class); nothing throws.
    /// </summary>
    public static T? FromJson<T>(string? json) => FromJson(json, typeof(T)) is T value ? value : default;

    /// <summary>Reads a new record of <paramref name="type"/>; null (and an error line) when the text is not a JSON object.</summary>
    public static object? FromJson(string? json, Type type)
    {
        if (!Readable(type))
            return null;
        using var doc = ParseObject(json, type);
        return doc is null ? null : FromElement(doc.RootElement, type);
    }

    /// <summary>Reads a new record of <paramref name="type"/> from a parsed JSON object; null (and an error line) when the type is no record.</summary>
    internal static object? FromElement(JsonElement obj, Type type)
    {
        if (!Readable(type))
            return null;
        var target = RecordLayout.Create(type);
        if (target is null)
        {
            Debug.LogError($"JsonUtility cannot create a {type.Name}: it needs a constructor without parameters.");
            return null;
        }
        return ReadRecord(obj, target, type);
    }

    private static bool Readable(Type type)
    {
        if (RecordLayout.KindOf(type) == RecordValueKind.Record)
            return true;
        Debug.LogError($"JsonUtility cannot read into {type.Name}: only records with public fields can be read.");
        return false;
    }

    /// <summary>
    /// Reads the keys of a JSON object into the fields of an existing object; fields without a key keep
    /// their values. False (and an error line, the object unchanged) when the text is not a JSON object.
    /// </summary>
    public static bool FromJsonOverwrite(string? json, object? objectToOverwrite)
    {
        if (objectToOverwrite is null)
        {
            Debug.LogError("JsonUtility.FromJsonOverwrite was given no object to overwrite.");
            return false;
        }
        var type = objectToOverwrite.GetType();
        if (type.IsValueType)
        {
            Debug.LogError($"JsonUtility.FromJsonOverwrite cannot overwrite a boxed {type.Name}; use FromJson.");
            return false;
        }
        using var doc = ParseObject(json, type);
        if (doc is null)
            return false;
        ReadRecord(doc.RootElement, objectToOverwrite, type);
        return true;
    }

    /// <summary>Parses a text that must be one JSON object; null (and an error line naming <paramref name="type"/>) when it is not.</summary>
    internal static JsonDocument? ParseObject(string? json, Type type)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Debug.LogError($"JSON parse error reading {type.Name}: the text is empty.");
            return null;
        }
        JsonDocument doc;
        try
        {
            JsonReads.Count();
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            Debug.LogError($"JSON parse error reading {type.Name}: {ex.Message} Text: {JsonText.Excerpt(json)}");
            return null;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            Debug.LogError($"JSON parse error reading {type.Name}: the text is a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object. Text: {JsonText.Excerpt(json)}");
            doc.Dispose();
            return null;
        }
        return doc;
    }

    private static void WriteRecord(StringBuilder sb, object? record, Type type, int depth)
    {
        if (depth > MaxDepth)
        {
            sb.Append("{}");
            return;
        }
        record ??= RecordLayout.Create(type);
        if (record is null)
        {
            sb.Append("{}");
            return;
        }
        sb.Append('{');
        var first = true;
        foreach (var (key, field) in RecordLayout.Of(type).Fields)
        {
            if (!first)
                sb.Append(',');
            first = false;
            JsonText.AppendString(sb, key);
            sb.Append(':');
            WriteValue(sb, field.GetValue(record), field.FieldType, depth);
        }
        sb.Append('}');
    }

    private static void WriteValue(StringBuilder sb, object? value, Type type, int depth)
    {
        switch (RecordLayout.KindOf(type))
        {
            case RecordValueKind.Bool:
                sb.Append((bool)value! ? "true" : "false");
                break;
            case RecordValueKind.Integer:
                sb.Append(((IFormattable)value!).ToString(null, CultureInfo.InvariantCulture));
                break;
            case RecordValueKind.Float:
                sb.Append(JsonText.FormatFloat((float)value!));
                break;
            case RecordValueKind.Double:
                sb.Append(JsonText.FormatDouble((double)value!));
                break;
            case RecordValueKind.Char:
                sb.Append(((int)(char)value!).ToString(CultureInfo.InvariantCulture));
                break;
            case RecordValueKind.Enum:
                sb.Append(Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                break;
            case RecordValueKind.String:
                JsonText.AppendString(sb, (string?)value);
                break;
            case RecordValueKind.Array:
            case RecordValueKind.List:
                WriteSequence(sb, (IList?)value, RecordLayout.ElementOf(type), depth);
                break;
            case RecordValueKind.Record:
                WriteRecord(sb, value, value?.GetType() ?? type, depth + 1);
                break;
        }
    }

    private static void WriteSequence(StringBuilder sb, IList? list, Type element, int depth)
    {
        sb.Append('[');
        if (list is not null)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (i > 0)
                    sb.Append(',');
                WriteValue(sb, list[i], element, depth);
            }
        }
        sb.Append(']');
    }

    private static object ReadRecord(JsonElement obj, object target, Type type)
    {
        var layout = RecordLayout.Of(type);
        foreach (var property in obj.EnumerateObject())
        {
            if (!layout.ByName.TryGetValue(property.Name, out var field) || property.Value.ValueKind == JsonValueKind.Null)
                continue;
            if (TryRead(property.Value, field.FieldType, field.GetValue(target), out var value))
                field.SetValue(target, value);
            else
                Debug.LogWarning($"JSON value of '{property.Name}' does not fit {type.Name}.{field.Name} ({field.FieldType.Name}); the field keeps its value.");
        }
        return target;
    }

    private static bool TryRead(JsonElement e, Type type, object? current, out object? value)
    {
        value = null;
        switch (RecordLayout.KindOf(type))
        {
            case RecordValueKind.Bool:
                if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    return false;
                value = e.GetBoolean();
                return true;
            case RecordValueKind.Integer:
                return TryReadInteger(e, type, out value);
            case RecordValueKind.Float:
                if (!TryReadDouble(e, out var f))
                    return false;
                value = (float)f;
                return true;
            case RecordValueKind.Double:
                if (!TryReadDouble(e, out var d))
                    return false;
                value = d;
                return true;
            case RecordValueKind.Char:
                if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } s)
                    value = s[0];
                else if (e.ValueKind == JsonValueKind.Number && e.TryGetUInt16(out var code))
                    value = (char)code;
                return value is not null;
            case RecordValueKind.Enum:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n))
                    value = Enum.ToObject(type, n);
                else if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), false, out var named))
                    value = named;
                return value is not null;
            case RecordValueKind.String:
                if (e.ValueKind != JsonValueKind.String)
                    return false;
                value = e.GetString();
                return true;
            case RecordValueKind.Array:
            case RecordValueKind.List:
                return TryReadSequence(e, type, out value);
            case RecordValueKind.Record:
                if (e.ValueKind != JsonValueKind.Object)
                    return false;
                var target = current ?? RecordLayout.Create(type);
                if (target is null)
                    return false;
                value = ReadRecord(e, target, type);
                return true;
            default:
                return false;
        }
    }

    private static bool TryReadSequence(JsonElement e, Type type, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array)
            return false;
        var element = RecordLayout.ElementOf(type);
        var items = new List<object?>(e.GetArrayLength());
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Null)
            {
                items.Add(element.IsValueType ? RecordLayout.Create(element) : null);
                continue;
            }
            if (!TryRead(item, element, null, out var v))
                return false;
            items.Add(v);
        }
        IList list = type.IsArray ? Array.CreateInstance(element, items.Count) : (IList)Activator.CreateInstance(type, items.Count)!;
        for (var i = 0; i < items.Count; i++)
        {
            if (type.IsArray)
                list[i] = items[i];
            else
                list.Add(items[i]);
        }
        value = list;
        return true;
    }

    private static bool TryReadDouble(JsonElement e, out double value)
    {
        value = 0;
        if (e.ValueKind == JsonValueKind.Number)
            return e.TryGetDouble(out value);
        // The writer gives non-finite numbers as these words.
        switch (e.ValueKind == JsonValueKind.String ? e.GetString() : null)
        {
            case "NaN":
                value = double.NaN;
                return true;
            case "Infinity":
                value = double.PositiveInfinity;
                return true;
            case "-Infinity":
                value = double.NegativeInfinity;
                return true;
            default:
                return false;
        }
    }

    private static bool TryReadInteger(JsonElement e, Type type, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Number)
            return false;
        decimal number;
        if (e.TryGetInt64(out var whole))
            number = whole;
        else if (e.TryGetDecimal(out var dec) && decimal.Truncate(dec) == dec)
            number = dec;
        else
            return false;
        try
        {
            // A whole number written with a fraction part (5.0) still fits an integer field.
            value = Convert.ChangeType(number, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }
}
