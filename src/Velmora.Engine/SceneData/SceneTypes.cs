using System.Reflection;

namespace Velmora.Engine.SceneData;

/// <summary>
/// The component types a scene file may name, and the operations of each that a control's listener
/// in a file may call. Only registered types can be created from a file, and of their public
/// operations only those allowed with <see cref="AllowOperations"/>; besides them a listener may only
/// show or hide an object (<see cref="GameObject.SetActive"/>). A type kept out with
/// <see cref="KeepOut"/> is never registered, whoever registers its assembly. Registrations hold for
/// the life of the process.
/// </summary>
public static class SceneTypes
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    // Names files give types that moved since files first named them (to another namespace, say).
    private static readonly Dictionary<Type, string> StoredNames = [];
    private static readonly HashSet<Type> Registered = [];
    private static readonly HashSet<Assembly> Assemblies = [];
    private static readonly HashSet<Type> KeptOut = [];
    // Per type, the operations a file may bind, each with whether only a button's click may call it.
    private static readonly Dictionary<Type, Dictionary<string, bool>> Bindable = [];

    static SceneTypes() => RegisterAssembly(typeof(SceneTypes).Assembly);

    /// <summary>Registers one concrete component type with a parameterless constructor (a type kept out stays out).</summary>
    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition
            || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type with a parameterless constructor.", nameof(type));
        }
        lock (Gate)
        {
            if (KeptOut.Contains(type))
                return;
            ByName[type.FullName ?? type.Name] = type;
            if (StoredNames.TryGetValue(type, out var stored))
                ByName[stored] = type;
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

    /// <summary>
    /// Keeps a component type out of scene files for good: a file that names it is refused and a
    /// scene holding it cannot be written (the program's own process-wide parts, say).
    /// </summary>
    public static void KeepOut(Type type)
    {
        lock (Gate)
        {
            KeptOut.Add(type);
            Registered.Remove(type);
            ByName.Remove(type.FullName ?? type.Name);
            if (StoredNames.TryGetValue(type, out var stored))
                ByName.Remove(stored);
            Bindable.Remove(type);
        }
    }

    /// <summary>
    /// Allows a scene file's listeners to call the public instance operations <paramref name="operations"/>
    /// (by name, every overload) on components of exactly the type <paramref name="type"/>.
    /// </summary>
    public static void AllowOperations(Type type, params string[] operations) => Allow(type, operations, tapOnly: false);

    /// <summary>
    /// As <see cref="AllowOperations"/>, for operations a player asks for with a tap (quitting, say): a
    /// file may bind them to a button's click only, never to typing, a toggle or the pointer passing by.
    /// </summary>
    public static void AllowTapOperations(Type type, params string[] operations) => Allow(type, operations, tapOnly: true);

    private static void Allow(Type type, string[] operations, bool tapOnly)
    {
        lock (Gate)
        {
            if (KeptOut.Contains(type))
                throw new ArgumentException($"{type.FullName} is kept out of scene files; none of its operations can be bound.", nameof(type));
            if (!Bindable.TryGetValue(type, out var names))
                Bindable[type] = names = new Dictionary<string, bool>(StringComparer.Ordinal);
            foreach (var operation in operations)
                names[operation] = tapOnly;
        }
    }

    /// <summary>
    /// Fixes the name files give <paramref name="type"/> to <paramref name="storedName"/>, the name it
    /// had when files first named it, so that moving the type (to another namespace, say) changes
    /// nothing in the files that are written and every file written before still opens. A reader
    /// takes the type's full name as well.
    /// </summary>
    public static void SetStoredName(Type type, string storedName)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(storedName, out var other) && other != type)
                throw new ArgumentException($"'{storedName}' already names {other.FullName}.", nameof(storedName));
            StoredNames[type] = storedName;
            if (Registered.Contains(type))
                ByName[storedName] = type;
        }
    }

    /// <summary>The name under which a scene file names the type.</summary>
    public static string NameOf(Type type)
    {
        lock (Gate)
            return StoredNames.TryGetValue(type, out var stored) ? stored : type.FullName ?? type.Name;
    }

    public static bool IsRegistered(Type type)
    {
        lock (Gate)
            return Registered.Contains(type);
    }

    /// <summary>
    /// True when a listener in a scene file may call <paramref name="operation"/> on a component of
    /// <paramref name="type"/>; <paramref name="onButtonClick"/> says whether the listener is a button's click.
    /// </summary>
    public static bool IsBindable(Type type, string operation, bool onButtonClick)
    {
        lock (Gate)
        {
            return Registered.Contains(type) && Bindable.TryGetValue(type, out var names) && names.TryGetValue(operation, out var tapOnly)
                && (onButtonClick || !tapOnly);
        }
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
