using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velmora;

/// <summary>
/// Reads and writes the wire records: public fields by exact name, keys that a record lacks are
/// ignored, missing keys keep the field's default, output is compact in declaration order.
/// </summary>
internal static class WireJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        WriteIndented = false,
        // Only what JSON requires is escaped; the link turns anything beyond ASCII into "?" anyway.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The record read from one JSON object.</summary>
    /// <exception cref="JsonException">The text is not one JSON object of the record's shape.</exception>
    public static T FromJson<T>(string text) where T : class =>
        JsonSerializer.Deserialize<T>(text, Options) ?? throw new JsonException("The text is not a JSON object.");

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);
}
