using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Velmora.Engine.Data;

namespace Velmora.Engine.Json;

/// <summary>
/// The general JSON reader and writer, on System.Text.Json: the data fields of
/// <see cref="DataFields"/>' rule and public properties, keys in
/// declaration order with inherited members first, null written as null, names matched without regard
/// to case when reading, numbers in strings and strings holding numbers accepted. Strings are escaped
/// exactly as <see cref="JsonUtility"/> escapes them, and doubles are written as it writes them.
/// Reading never throws: a text that cannot be read logs an error and gives the default.
/// </summary>
public static class JsonConvert
{
    private static readonly JsonSerializerOptions Options = CreateOptions();

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Writes any value (a record, a list, a dictionary, a <see cref="JsonNode"/>) as compact JSON.</summary>
    public static string SerializeObject(object? value) =>
        JsonText.Rewrite(JsonSerializer.SerializeToUtf8Bytes(value, value?.GetType() ?? typeof(object), Options));

    /// <summary>Reads a <typeparamref name="T"/>; the default (and an error line) when the text cannot be read as one.</summary>
    public static T? DeserializeObject<T>(string? json) =>
        TryDeserializeObject<T>(json, out var value, out var error) ? value : LogAndDefault<T>(error, typeof(T), json);

    /// <summary>Reads a value of <paramref name="type"/>; null (and an error line) when the text cannot be read as one.</summary>
    public static object? DeserializeObject(string? json, Type type)
    {
        var error = TryRead(json, type, out var value);
        if (error is null)
            return value;
        Debug.LogError($"JSON parse error reading {type.Name}: {error} Text: {JsonText.Excerpt(json)}");
        return null;
    }

    /// <summary>Reads a <typeparamref name="T"/> without logging; false with the reason in <paramref name="error"/>.</summary>
    public static bool TryDeserializeObject<T>(string? json, out T? value, out string? error)
    {
        error = TryRead(json, typeof(T), out var read);
        value = error is null && read is T t ? t : default;
        return error is null;
    }

    /// <summary>Reads any JSON text into a node tree (<see cref="JsonObject"/>, <see cref="JsonArray"/>, values); null and an error line when it is not JSON.</summary>
    public static JsonNode? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Debug.LogError("JSON parse error: the text is empty.");
            return null;
        }
        try
        {
            JsonReads.Count();
            return JsonNode.Parse(json, documentOptions: DocumentOptions);
        }
        catch (JsonException ex)
        {
            Debug.LogError($"JSON parse error: {ex.Message} Text: {JsonText.Excerpt(json)}");
            return null;
        }
    }

    private static string? TryRead(string? json, Type type, out object? value)
    {
        value = null;
        if (string.IsNullOrWhiteSpace(json))
            return "the text is empty.";
        try
        {
            JsonReads.Count();
            value = JsonSerializer.Deserialize(json, type, Options);
            return null;
        }
        catch (JsonException ex)
        {
            return ex.Message;
        }
        catch (NotSupportedException ex)
        {
            return ex.Message;
        }
        catch (InvalidOperationException ex)
        {
            return ex.Message;
        }
    }

    /// <summary>Binds a parsed JSON value as a <paramref name="type"/> by this reader's rules; the reason when it cannot, null when it can.</summary>
    internal static string? TryBind(JsonElement element, Type type, out object? value)
    {
        value = null;
        try
        {
            value = element.Deserialize(type, Options);
            return null;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            return ex.Message;
        }
    }

    private static T? LogAndDefault<T>(string? error, Type type, string? json)
    {
        Debug.LogError($"JSON parse error reading {type.Name}: {error} Text: {JsonText.Excerpt(json)}");
        return default;
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { InDeclarationOrder } },
            Converters = { new JsonDoubleConverter(), new JsonFloatConverter(), new JsonLenientStringConverter() },
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>
    /// Members base class first, each class in declaration order (fields, then properties). Fields are
    /// those of <see cref="DataFields"/>' rule: a marked non-public field is added, a read-only or
    /// <see cref="NonSerializedAttribute"/> one left out.
    /// </summary>
    private static void InDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        var members = new List<(JsonPropertyInfo Property, MemberInfo? Member)>();
        foreach (var p in info.Properties)
        {
            var member = p.AttributeProvider as MemberInfo;
            if (member is FieldInfo f && !DataFields.Counts(f))
                continue;
            members.Add((p, member));
        }
        foreach (var (key, field) in DataFields.Of(info.Type))
        {
            // A marked backing field of a public property is written once, as the property.
            if (field.IsPublic || members.Exists(m => string.Equals(m.Property.Name, key, StringComparison.OrdinalIgnoreCase)))
                continue;
            var marked = info.CreateJsonPropertyInfo(field.FieldType, key);
            marked.Get = field.GetValue;
            marked.Set = field.SetValue;
            marked.AttributeProvider = field;
            members.Add((marked, field));
        }
        members.Sort(static (a, b) =>
        {
            var c = Depth(a.Member?.DeclaringType).CompareTo(Depth(b.Member?.DeclaringType));
            if (c != 0)
                return c;
            c = (a.Member is PropertyInfo).CompareTo(b.Member is PropertyInfo);
            return c != 0 ? c : (a.Member?.MetadataToken ?? 0).CompareTo(b.Member?.MetadataToken ?? 0);
        });
        info.Properties.Clear();
        for (var i = 0; i < members.Count; i++)
        {
            members[i].Property.Order = i;
            info.Properties.Add(members[i].Property);
        }
    }

    private static int Depth(Type? type)
    {
        var depth = 0;
        for (var t = type?.BaseType; t is not null; t = t.BaseType)
            depth++;
        return depth;
    }
}
