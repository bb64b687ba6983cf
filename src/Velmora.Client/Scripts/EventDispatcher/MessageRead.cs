using Velmora.Engine.Json;

namespace Velmora;

/// <summary>The reading of one message text as a <typeparamref name="T"/>, made with the general reader.</summary>
public sealed class MessageRead<T> : IMessageRead<T>, IMessageDelivery
    where T : class
{
    private MessageRead(string text, T? record, string? error)
    {
        Text = text;
        Record = record;
        Error = error;
    }

    public string Text { get; }

    public T? Record { get; }

    public string? Error { get; }

    /// <summary>Reads <paramref name="text"/>; a text that is no <typeparamref name="T"/> gives a reading without a record and with the reader's error.</summary>
    public static MessageRead<T> Of(string text) =>
        JsonConvert.TryDeserializeObject<T>(text, out var record, out var error) && record is not null
            ? new(text, record, null)
            : new(text, null, error ?? "no " + typeof(T).Name + " in the message");

    /// <summary>Reads the record from a text parsed already, by the same rules as <see cref="Of(string)"/>, without parsing it again.</summary>
    public static MessageRead<T> Of(JsonObjectText message) =>
        message.TryBind<T>(out var record, out var error) && record is not null
            ? new(message.Text, record, null)
            : new(message.Text, null, error ?? "no " + typeof(T).Name + " in the message");

    bool IMessageDelivery.TryDeliver(Delegate listener)
    {
        // A listener of a base or an interface of T takes this reading too.
        if (listener is not Action<IMessageRead<T>> take)
            return false;
        take(this);
        return true;
    }
}
