namespace Velmora.Engine;

/// <summary>
/// Makes a non-public field part of its type's data: scene files store it, copies made with
/// <see cref="EngineObject.Instantiate{T}(T, Transform?)"/> and <see cref="Data.DeepCopy"/> carry it, and the JSON
/// readers and writers see it. Public fields count without it; see <see cref="Data.DataFields"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
