using System.Text.Json;

namespace Velmora.Engine.Json;

/// <summary>
/// One JSON object text, parsed once, from which records are read by either reader's rules without
/// parsing the text again: <see cref="Read{T}"/> as <see cref="JsonUtility.FromJson{T}(string?)"/> reads,
/// <see cref="TryBind{T}"/> as <see cref="JsonConvert.TryDeserializeObject{T}"/> does. Dispose it when the
/// records are read; the records stay.
/// </summary>
public sealed class JsonObjectText : IDisposable
{
    private readonly JsonDocument _document;

    private JsonObjectText(string text, JsonDocument document)
    {
        Text = text;
        _document = document;
    }

    /// <summary>The text as it came.</summary>
    public string Text { get; }

    /// <summary>
    /// Parses <paramref name="json"/>; null, with the error line <see cref="JsonUtility.FromJson(string?, Type)"/>
    /// would log for <paramref name="firstRecord"/>, when it is not one JSON object.
    /// </summary>
    /// <param name="json">The text.</param>
    /// <param name="firstRecord">The record the caller reads first, named in the error line.</param>
    public static JsonObjectText? Parse(string? json, Type firstRecord) =>
        JsonUtility.ParseObject(json, firstRecord) is { } document ? new(json!, document) : null;

    /// <summary>Reads a new <typeparamref name="T"/> by the engine reader's rules (exact keys, missing keys leave defaults).</summary>
    public T? Read<T>()
        where T : class => JsonUtility.FromElement(Root, typeof(T)) as T;

    /// <summary>Reads a <typeparamref name="T"/> by the general reader's rules without logging; false with the reason in <paramref name="error"/>.</summary>
    public bool TryBind<T>(out T? value, out string? error)
    {
        error = JsonConvert.TryBind(Root, typeof(T), out var read);
        value = error is null && read is T t ? t : default;
        return error is null;
    }

    public void Dispose() => _document.Dispose();

    private JsonElement Root => _document.RootElement;
}
