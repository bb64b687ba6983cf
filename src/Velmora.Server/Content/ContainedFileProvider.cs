using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Velmora.Server.Content;

/// <summary>
/// Serves the files of one folder and nothing else. Every request's real path is resolved, link by
/// link, and a file is served only when that real path lies inside the folder's real path: a link
/// that leads out of the folder (to "..", to the database) finds nothing, and a link to a file
/// inside is served as the file it leads to, whole. Names starting with a dot are not served.
/// </summary>
internal sealed class ContainedFileProvider : IFileProvider
{
    private const int MaxLinks = 40;

    private readonly string _root;

    public ContainedFileProvider(string folder) =>
        _root = RealPath(Path.GetFullPath(folder)) ?? throw new DirectoryNotFoundException("the content folder cannot be resolved: " + folder);

    public IFileInfo GetFileInfo(string subpath)
    {
        var parts = subpath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(p => p.StartsWith('.') || p.Contains('\\', StringComparison.Ordinal) || p.Contains('\0', StringComparison.Ordinal)))
        {
            return new NotFoundFileInfo(subpath);
        }

        var real = RealPath(Path.Combine([_root, .. parts]));
        if (real is null || !IsInside(real, _root))
        {
            return new NotFoundFileInfo(subpath);
        }

        var file = new FileInfo(real);
        return file.Exists ? new PhysicalFileInfo(file) : new NotFoundFileInfo(subpath);
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies under it (both full paths).</summary>
    public static bool IsInside(string path, string folder)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        folder = Path.TrimEndingDirectorySeparator(folder);
        return path.Equals(folder, comparison)
            || (path.StartsWith(folder, comparison) && path.Length > folder.Length && path[folder.Length] == Path.DirectorySeparatorChar);
    }

    /// <summary>
    /// The path with every symbolic link in it followed, as the system would open it; ".." after a
    /// link goes up from where the link leads. Null when links loop or nest too deeply. Components
    /// that do not exist are kept as they are.
    /// </summary>
    public static string? RealPath(string fullPath)
    {
        var root = Path.GetPathRoot(fullPath) ?? "/";
        var pending = new Stack<string>(Parts(fullPath[root.Length..]).Reverse());
        var current = root;
        var links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }

            var candidate = Path.Combine(current, part);
            var target = new FileInfo(candidate).LinkTarget;
            if (target is null)
            {
                current = candidate;
                continue;
            }

            if (++links > MaxLinks)
            {
                return null;
            }

            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? root;
                target = target[current.Length..];
            }

            foreach (var p in Parts(target).Reverse())
            {
                pending.Push(p);
            }
        }

        return current;
    }

    private static string[] Parts(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
}
