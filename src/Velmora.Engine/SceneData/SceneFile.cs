using System.Numerics;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Engine.SceneData;

/// <summary>
/// A scene as data: the objects of a scene (names, transforms, layers, active flags), their components
/// with their serialised fields, references to objects and components inside the scene, and the
/// listeners of buttons and toggles as operations on scene objects with their fixed arguments. A file
/// names only component types registered with <see cref="SceneTypes"/>; it carries no code.
/// </summary>
public sealed class SceneFile
{
    internal const string Format = "velmora-scene";
    internal const int Version = 1;

    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        MaxDepth = 512,
        // Files are data for this program, never embedded in a page: names stay readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 512 };

    private readonly JsonObject _root;

    private SceneFile(string sceneName, JsonObject root)
    {
        this.sceneName = sceneName;
        _root = root;
    }

    /// <summary>The scene's name as the file gives it.</summary>
    public string sceneName { get; }

    /// <summary>
    /// Builds the build list's (or a loaded bundle's) scene <paramref name="sceneName"/> without
    /// waking anything and writes it; throws <see cref="SceneFileException"/> when it cannot be stored.
    /// </summary>
    public static string WriteBuilt(string sceneName)
    {
        var build = SceneManager.BuilderOf(sceneName)
            ?? throw new SceneFileException($"Scene '{sceneName}' is not in the build list.");
        var scene = SceneManager.BuildDetached(sceneName, build);
        try
        {
            return Write(sceneName, scene.RootList);
        }
        finally
        {
            SceneManager.Discard(scene);
        }
    }

    /// <summary>Writes a loaded scene as it stands now.</summary>
    public static string Write(Scene scene) => Write(scene.name, scene.RootList);

    private static string Write(string name, IReadOnlyList<GameObject> roots) =>
        SceneWriter.Write(name, roots).ToJsonString(Indented);

    /// <summary>
    /// Reads a scene file and checks it whole, by building it once into a scene that is never
    /// loaded: a file that is not JSON, names an unknown type or field, or refers to nothing is
    /// refused with a <see cref="SceneFileException"/> and nothing is loaded.
    /// </summary>
    public static SceneFile Parse(string text)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, NodeOptions, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new SceneFileException("The scene file is not JSON: " + e.Message, e);
        }
        if (node is not JsonObject root || (string?)root["format"] != Format)
            throw new SceneFileException("The file is not a scene file.");
        if (root["version"] is not JsonValue v || !v.TryGetValue<int>(out var version) || version != Version)
            throw new SceneFileException($"The scene file's version is not {Version}.");
        if (root["scene"] is not JsonValue s || !s.TryGetValue<string>(out var name) || name.Length == 0)
            throw new SceneFileException("The scene file has no scene name.");
        var file = new SceneFile(name, root);
        SceneManager.Discard(SceneManager.BuildDetached(name, _ => file.Build()));
        return file;
    }

    /// <summary>Makes the file's objects in the scene being built (use it as a scene builder).</summary>
    public void Build() => SceneReader.Build(_root);

    /// <summary>A builder for <see cref="SceneManager.AddBundleScene"/>.</summary>
    public void Build(Scene scene)
    {
        _ = scene;
        Build();
    }

    /// <summary>Plain data a file may hold by value: the application's and the engine's structs and classes, and vectors.</summary>
    internal static bool IsPlainData(Type type) =>
        !type.IsAbstract && !type.IsInterface && !typeof(Delegate).IsAssignableFrom(type) && !typeof(EngineObject).IsAssignableFrom(type)
        && (SceneTypes.IsDataAssembly(type.Assembly) || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4));

    /// <summary>
    /// What a listener may call: the operations allowed for a registered component type
    /// (<see cref="SceneTypes.AllowOperations"/>) that the application's types declare, and an
    /// object's <c>SetActive</c>. Nothing of the engine's own components, transforms or switches. An
    /// operation allowed for taps only needs <paramref name="onButtonClick"/>: the listener is a button's click.
    /// </summary>
    internal static bool MayCall(object target, MethodInfo method, bool onButtonClick)
    {
        if (!method.IsPublic || method.IsStatic || method.IsGenericMethodDefinition || method.DeclaringType is not { } declaring)
            return false;
        return target switch
        {
            GameObject => method.Name == nameof(GameObject.SetActive) && declaring == typeof(GameObject),
            Component c => declaring.IsSubclassOf(typeof(Component)) && SceneTypes.IsBindable(c.GetType(), method.Name, onButtonClick),
            _ => false,
        };
    }

    internal static bool IsOverloaded(MethodInfo method) =>
        method.DeclaringType is not null
        && method.ReflectedType!.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Count(m => m.Name == method.Name && m.GetParameters().Length == method.GetParameters().Length) > 1;
}
