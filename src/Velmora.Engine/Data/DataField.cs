using System.Reflection;

namespace Velmora.Engine.Data;

/// <summary>One data field of a type (<see cref="DataFields"/>) and the key a file names it by.</summary>
internal readonly record struct DataField(string Key, FieldInfo Field);
