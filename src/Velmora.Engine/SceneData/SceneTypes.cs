using System.Reflection;

namespace Velmora.Engine.SceneData;

/// <summary>
/// The component types a scene file may name. Only registered types can be created from a file, and
/// only their own public operations can be bound to a control's listener; the engine's own
/// components are registered from the start. Registrations hold for the life of the process.
/// </summary>
public static class SceneTypes
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Type> Registered = [];
    private static readonly HashSet<Assembly> Assemblies = [];

    static SceneTypes() => RegisterAssembly(typeof(SceneTypes).Assembly);

    /// <summary>Registers one concrete component type with a parameterless constructor.</summary>
    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition
            || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type with a parameterless constructor.", nameof(type));
        }
        lock (Gate)
        {
            ByName[NameOf(type)] = type;
            Registered.Add(type);
            Assemblies.Add(type.Assembly);
        }
    }

    /// <summary>Registers every concrete component type of an assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition
                && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
            {
                Register(type);
            }
        }
    }

    /// <summary>The name under which a scene file names the type.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    public static bool IsRegistered(Type type)
    {
        lock (Gate)
            return Registered.Contains(type);
    }

    internal static bool TryGet(string name, out Type type)
    {
        lock (Gate)
            return ByName.TryGetValue(name, out type!);
    }

    /// <summary>True for the assemblies of registered types, whose plain data types a file may hold.</summary>
    internal static bool IsDataAssembly(Assembly assembly)
    {
        lock (Gate)
            return Assemblies.Contains(assembly);
    }
}
