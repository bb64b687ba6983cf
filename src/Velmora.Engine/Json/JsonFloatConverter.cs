using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Engine.Json;

/// <summary>Floats for the general writer, written with the float's own shortest digits (0.1f as 0.1).</summary>
internal sealed class JsonFloatConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        (float)JsonDoubleConverter.ReadFloating(ref reader);

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
        JsonDoubleConverter.WriteFloating(writer, JsonText.FormatFloat(value), float.IsFinite(value));
}
