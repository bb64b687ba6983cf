/*
 * Turns one JSON request line into a sequence of steps that the caller advances on the main
 * thread, one per frame while they are null. Start parses the line and picks a handler by "cmd";
 * listings and the log are answered at once, while input and screenshot requests are iterators
 * that act only as they are advanced. Those that act on an object find it through Target and feed
 * input through PlayerActions, then let a frame pass before replying. Replies are built by Json,
 * by way of Ok or Error, and the surface supplies window coordinates and pictures.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Automation;

/// <summary>
/// The requests of the automation endpoint. Each runs on the main thread as a sequence: a null
/// step lets one frame pass (the input fed before it is handled in that frame), a text step is the
/// reply and ends the request.
/// </summary>
public sealed class AutomationCommands(IAutomationSurface surface)
{
    /// <summary>The steps of one request line.</summary>
    public IEnumerable<string?> Start(string line)
    {
        JsonElement request;
        try
        {
            using var doc = JsonDocument.Parse(line);
            // The clone outlives the document, which is disposed at the end of this block, whereas
            // the iterators read the request only later, when they are advanced.
            request = doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            return [Error($"Request is not JSON: {ex.Message}")];
        }
        // Must come before the first property lookup, because TryGetProperty throws on anything
        // but an object.
        if (request.ValueKind != JsonValueKind.Object)
            return [Error("A request is a JSON object.")];
        var cmd = Str(request, "cmd");
        // The bracketed cases do their work within this call; the iterator cases do nothing until
        // the first MoveNext. A "cmd" that is not a string counts as missing.
        return cmd switch
        {
            "scenes" => [Scenes()],
            "objects" => [Objects(Str(request, "scene"))],
            "click" => Click(request),
            "hover" => Hover(request),
            "type" => Type(request),
            "key" => Key(request),
            "screenshot" => Screenshot(request),
            "log" => [Log(request)],
            null => [Error("The request has no \"cmd\".")],
            _ => [Error($"Unknown command '{cmd}'.")],
        };
    }

    /// <summary>An error reply.</summary>
    public static string Error(string text) => Json(w =>
    {
        w.WriteBoolean("ok", false);
        w.WriteString("error", text);
    });

    /// <summary>
    /// The extra fields land after "ok" in the same object, which Json has already opened and will
    /// close.
    /// </summary>
    private static string Ok(Action<Utf8JsonWriter>? more = null) => Json(w =>
    {
        w.WriteBoolean("ok", true);
        more?.Invoke(w);
    });

    /// <summary>
    /// The writer escapes line breaks inside strings and does not indent, so a reply stays on one
    /// line, as a line-based protocol needs.
    /// </summary>
    private static string Json(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes it, so this block has to end before the stream is read.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// A missing property and one of another type both give null, so callers treat them alike. The
    /// element must be an object.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static string Scenes() => Ok(w =>
    {
        w.WriteStartArray("scenes");
        for (var i = 0; i < SceneManager.sceneCount; i++)
            w.WriteStringValue(SceneManager.GetSceneAt(i).name);
        w.WriteEndArray();
    });

    private string Objects(string? sceneName)
    {
        var scenes = SceneManager.GetLiveScenes().ToList();
        if (sceneName is not null)
        {
            // The match is exact, and scenes that share the name are all listed.
            scenes = scenes.FindAll(s => s.name == sceneName);
            if (scenes.Count == 0)
                return Error($"No loaded scene named '{sceneName}'.");
        }
        return Ok(w =>
        {
            w.WriteStartArray("objects");
            foreach (var scene in scenes)
            {
                foreach (var root in scene.GetRootGameObjects())
                    WriteTree(w, root, scene.name);
            }
            w.WriteEndArray();
        });
    }

    /// <summary>
    /// Writes a flat list, parent before children, with the nesting kept only in the path: scene
    /// "Login", root "Canvas" and child "Ok" give "Login/Canvas/Ok". Siblings with the same name
    /// therefore share a path. Inactive objects are not filtered out here, only marked.
    /// </summary>
    private void WriteTree(Utf8JsonWriter w, GameObject go, string parentPath)
    {
        var path = parentPath + "/" + go.name;
        w.WriteStartObject();
        w.WriteString("path", path);
        w.WriteString("name", go.name);
        w.WriteBoolean("active", go.activeInHierarchy);
        var field = go.GetComponent<InputField>();
        var text = go.GetComponent<Text>();
        // An input field wins over a Text on the same object, so "text" is written at most once.
        if (field is not null)
            w.WriteString("text", field.DisplayText);
        else if (text is not null)
            w.WriteString("text", text.text);
        if (go.GetComponent<Button>() is { } button)
            w.WriteBoolean("interactable", button.IsInteractable());
        var rect = WindowRect(go.transform);
        w.WriteStartArray("rect");
        foreach (var v in rect)
            w.WriteNumberValue(MathF.Round(v, 1));
        w.WriteEndArray();
        w.WriteEndObject();
        for (var i = 0; i < go.transform.childCount; i++)
            WriteTree(w, go.transform.GetChild(i).gameObject, path);
    }

    /// <summary>
    /// Gives x, y, width and height of the upright box around the four corners once they are mapped
    /// to the window. Corners mapped to (10,20), (110,20), (110,50) and (10,50) give 10, 20, 100,
    /// 30.
    /// </summary>
    private float[] WindowRect(Transform t)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        UiTraversal.WorldCorners(t, corners);
        // Starting from the opposite extremes lets the first corner replace both values.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = surface.DesignToWindow(c);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return [min.X, min.Y, max.X - min.X, max.Y - min.Y];
    }

    /// <summary>The object a request names: "path" (scene and object names joined by "/") or "name" (the first active one in hierarchy order).</summary>
    private static GameObject? Target(JsonElement request, out string error)
    {
        // A "path" wins when both are given. The error stays empty exactly when an object is
        // returned, so callers need only test for null.
        var path = Str(request, "path");
        var name = Str(request, "name");
        error = string.Empty;
        if (path is not null)
        {
            var go = HeadlessHost.FindPath(path);
            if (go is null || !go.activeInHierarchy)
                error = $"No active object at '{path}'.";
            return go is { activeInHierarchy: true } ? go : null;
        }
        if (name is null)
        {
            error = "The request names no object (\"name\" or \"path\").";
            return null;
        }
        var found = GameObject.Find(name);
        if (found is null)
            error = $"No active object named '{name}'.";
        return found;
    }

    private static IEnumerable<string?> Click(JsonElement request)
    {
        var go = Target(request, out var error);
        if (go is null)
        {
            yield return Error(error);
            yield break;
        }
        // A missing "button" means left. The cast makes the result nullable, so an unknown name
        // ends as null and is refused before any input is fed.
        var button = (Str(request, "button") ?? "left") switch
        {
            "left" => PointerButton.Left,
            "right" => PointerButton.Right,
            "middle" => PointerButton.Middle,
            _ => (PointerButton?)null,
        };
        if (button is not { } b)
        {
            yield return Error("\"button\" is \"left\" or \"right\".");
            yield break;
        }
        // Only the object's position is passed on, not the object itself.
        PlayerActions.Click(go.transform.position, b);
        yield return null;
        // Tells that the click was fed and a frame has passed, not that anything reacted to it.
        yield return Ok(w => w.WriteString("clicked", go.name));
    }

    /// <summary>Moves the pointer over the object, so its hover look shows (and stays until the pointer moves on).</summary>
    private static IEnumerable<string?> Hover(JsonElement request)
    {
        var go = Target(request, out var error);
        if (go is null)
        {
            yield return Error(error);
            yield break;
        }
        PlayerActions.Hover(go);
        yield return null;
        yield return Ok(w => w.WriteString("hovered", go.name));
    }

    private static IEnumerable<string?> Type(JsonElement request)
    {
        var go = Target(request, out var error);
        if (go is null)
        {
            yield return Error(error);
            yield break;
        }
        var text = Str(request, "text") ?? string.Empty;
        // Only the JSON literal true clears; the string "true" or the number 1 does not.
        var clear = request.TryGetProperty("clear", out var c) && c.ValueKind == JsonValueKind.True;
        // Typing may take several frames: each null is passed on as a frame to wait for, and the
        // first text is a failure that ends the request.
        foreach (var failure in PlayerActions.Type(go, text, clear))
        {
            if (failure is not null)
            {
                yield return Error(failure);
                yield break;
            }
            yield return null;
        }
        // Read back from the field after typing, not echoed from the request.
        yield return Ok(w => w.WriteString("text", go.GetComponent<InputField>()!.DisplayText));
    }

    private static IEnumerable<string?> Key(JsonElement request)
    {
        var name = Str(request, "key");
        // The names listed are mapped by hand; others must match a KeyCode name in exact case. A
        // missing name, an unknown one and None all become null and are refused before a key is
        // pressed.
        KeyCode? key = name switch
        {
            "Escape" => KeyCode.Escape,
            "Tab" => KeyCode.Tab,
            "Enter" => KeyCode.Return,
            null => null,
            _ => Enum.TryParse<KeyCode>(name, ignoreCase: false, out var k) && k != KeyCode.None ? k : null,
        };
        if (key is not { } code)
        {
            yield return Error($"Unknown key '{name}'.");
            yield break;
        }
        PlayerActions.PressKey(code);
        yield return null;
        yield return Ok(w => w.WriteString("key", name));
    }

    private IEnumerable<string?> Screenshot(JsonElement request)
    {
        var file = Str(request, "file");
        if (string.IsNullOrWhiteSpace(file))
        {
            yield return Error("\"file\" names the PNG to write.");
            yield break;
        }
        // A relative name is resolved against the current directory of this process, not the
        // client's, and the reply returns the full path.
        var full = Path.GetFullPath(file);
        // From here on an empty file holds the name, so each failure reply below deletes it first;
        // otherwise a retry with the same name would be refused.
        if (ReserveNewPicture(full) is { } refused)
        {
            yield return Error(refused);
            yield break;
        }
        if (!surface.RequestScreenshot(full))
        {
            File.Delete(full);
            yield return Error("This host draws no frames.");
            yield break;
        }
        ScreenshotResult? result;
        var frames = 0;
        // Looks for the result before counting, so at most 600 frames pass and one last look
        // follows the 600th.
        while ((result = surface.TakeScreenshotResult()) is null && frames++ < 600)
            yield return null;
        if (result is null)
        {
            File.Delete(full);
            yield return Error("No frame was drawn.");
        }
        else if (result.Error is not null)
        {
            File.Delete(full);
            yield return Error(result.Error);
        }
        else
        {
            yield return Ok(w =>
            {
                w.WriteString("file", full);
                w.WriteNumber("width", result.Width);
                w.WriteNumber("height", result.Height);
            });
        }
    }

    /// <summary>
    /// Claims <paramref name="path"/> for a new picture: a ".png" name where nothing is yet (created
    /// empty, so no other file can take its place before the frame is saved). Null when claimed, else why not.
    /// </summary>
    private static string? ReserveNewPicture(string path)
    {
        // Case is ignored, so "A.PNG" passes too.
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return "A screenshot is written only as a .png file.";
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } folder)
                Directory.CreateDirectory(folder);
            // CreateNew checks and creates in one step, failing if the name is taken. The handle
            // is closed at once so that the picture can be written to the file later.
            using (new FileStream(path, FileMode.CreateNew, FileAccess.Write))
            {
            }
            return null;
        }
        catch (IOException) when (File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null)
        {
            // The filter above separates a taken name from other I/O failures. Its link test
            // covers a symbolic link whose target is missing, for which File.Exists is false.
            return $"'{path}' exists; a screenshot never replaces a file.";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"'{path}' cannot be written: {ex.Message}";
        }
    }

    private static string Log(JsonElement request)
    {
        long since = 0;
        // A missing or non-numeric "since" leaves 0; a number that is no whole 64-bit value, such
        // as 1.5, is an error.
        if (request.TryGetProperty("since", out var s) && s.ValueKind == JsonValueKind.Number && !s.TryGetInt64(out since))
            return Error("\"since\" is a line number.");
        var lines = Debug.Memory.Since(since);
        return Ok(w =>
        {
            w.WriteStartArray("lines");
            foreach (var e in lines)
            {
                w.WriteStartObject();
                w.WriteNumber("n", e.Sequence);
                w.WriteString("level", e.Level.ToString());
                w.WriteString("text", e.Message);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // Lines ending at 7 give 8. With no lines the value sent is returned, so 8 stays 8,
            // but never less than 1.
            w.WriteNumber("next", lines.Count > 0 ? lines[^1].Sequence + 1 : Math.Max(since, 1));
        });
    }
}
