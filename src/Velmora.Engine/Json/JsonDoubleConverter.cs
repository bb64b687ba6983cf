using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Engine.Json;

/// <summary>Doubles for the general writer: written as the engine writer writes them; read from numbers, numeric strings and "NaN" / "Infinity" / "-Infinity".</summary>
internal sealed class JsonDoubleConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadFloating(ref reader);

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) =>
        WriteFloating(writer, JsonText.FormatDouble(value), double.IsFinite(value));

    internal static double ReadFloating(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number)
            return reader.GetDouble();
        if (reader.TokenType == JsonTokenType.String)
        {
            var text = reader.GetString();
            switch (text)
            {
                case "NaN":
                    return double.NaN;
                case "Infinity":
                    return double.PositiveInfinity;
                case "-Infinity":
                    return double.NegativeInfinity;
            }
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed))
                return parsed;
        }
        throw new JsonException($"Expected a number, found {reader.TokenType}.");
    }

    internal static void WriteFloating(Utf8JsonWriter writer, string text, bool finite)
    {
        if (finite)
            writer.WriteRawValue(text, skipInputValidation: true);
        else
            writer.WriteStringValue(text.Trim('"'));
    }
}
