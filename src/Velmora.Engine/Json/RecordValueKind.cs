namespace Velmora.Engine.Json;

/// <summary>How the engine's JSON reader and writer treat a field's type.</summary>
internal enum RecordValueKind
{
    /// <summary>Not written and not read (dictionaries, delegates, interfaces, engine objects …).</summary>
    Unsupported,
    Bool,
    Integer,
    Float,
    Double,
    Char,
    Enum,
    String,
    Array,
    List,
    Record,
}
