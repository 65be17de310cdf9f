using System.Text.Json;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Storage;

namespace RunningSum.Engine.Content;

/// <summary>
/// Loads assets from the content root by path: "LevelTables/Tamble" is "content/LevelTables/Tamble.json".
/// Paths carry no extension; each kind of load names the extensions it tries. A missing path, or one
/// that would leave the content root, yields null (refused paths are logged as not found).
/// </summary>
public sealed class ResourceLoader
{
    /// <summary>Largest content file read, in bytes; a larger one (or a device in its place) is refused.</summary>
    public const long MaxFileBytes = 64L << 20;

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
    };

    private readonly string _root;
    private readonly string _realRoot;

    /// <param name="contentRoot">The content folder; made absolute.</param>
    public ResourceLoader(string contentRoot)
    {
        _root = Path.GetFullPath(contentRoot);
        _realRoot = RealPath(_root) ?? _root;
    }

    /// <summary>The absolute content folder.</summary>
    public string Root => _root;

    /// <summary>
    /// The program's content folder: "content" beside the program, or the repository's when the program
    /// runs from its build folder inside the repository. Found from the program's own folder (or
    /// <paramref name="start"/>), never from the working directory, so a folder the player happens to
    /// stand in cannot supply the game's levels.
    /// </summary>
    public static string FindContentRoot(string? start = null)
    {
        var origin = Path.GetFullPath(start ?? AppContext.BaseDirectory);
        var beside = Path.Combine(origin, "content");
        if (Directory.Exists(beside))
            return beside;
        for (var dir = new DirectoryInfo(origin); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "RunningSum.sln")))
                return candidate;
        }
        return beside;
    }

    /// <summary>
    /// The absolute file for <paramref name="path"/> with one of <paramref name="extensions"/> (".json"),
    /// or null when none exists or the path is not a plain relative path inside the root.
    /// </summary>
    public string? Resolve(string path, params string[] extensions)
    {
        if (!IsSafe(path))
        {
            Log.Error("File not found: " + LogText.Cut(path) + " (refused: outside the content root)");
            return null;
        }
        foreach (var extension in extensions)
        {
            var full = Path.GetFullPath(Path.Combine(_root, path + extension));
            if (!IsInside(full, _root) || !File.Exists(full))
                continue;
            // NOTE: the name alone proves nothing: a link inside the root may point anywhere on the disk.
            if (RealPath(full) is not { } real || !IsInside(real, _realRoot))
            {
                Log.Error("File not found: " + LogText.Cut(path + extension) + " (refused: it leads outside the content root)");
                return null;
            }
            return real;
        }
        return null;
    }

    /// <summary>Whether <paramref name="path"/> exists with one of the extensions, without logging a miss.</summary>
    public bool Exists(string path, params string[] extensions) => IsSafe(path) && Resolve(path, extensions) is not null;

    /// <summary>Text of "{path}.txt" (or another extension given), or null.</summary>
    public string? LoadText(string path, string extension = ".txt")
    {
        var file = Resolve(path, extension);
        return file is null ? null : ReadText(file);
    }

    /// <summary>Bytes of the first existing "{path}{extension}", or null.</summary>
    public byte[]? LoadBytes(string path, params string[] extensions)
    {
        var file = Resolve(path, extensions);
        return file is null ? null : ReadBytes(file);
    }

    /// <summary>"{path}.json" deserialized as <typeparamref name="T"/>, or null when missing or malformed (logged).</summary>
    public T? LoadJson<T>(string path) where T : class
    {
        var file = Resolve(path, ".json");
        return file is null ? null : ReadJson<T>(file, path);
    }

    /// <summary>"{path}.png" as a texture named <paramref name="path"/>, or null when missing or unreadable (logged).</summary>
    public Rendering.Texture? LoadTexture(string path)
    {
        var bytes = LoadBytes(path, ".png");
        if (bytes is null)
            return null;
        var pixels = PngDecoder.Decode(bytes, out var width, out var height, out var error);
        if (pixels is null)
        {
            Log.Error("Malformed image " + path + ": " + error);
            return null;
        }
        return new Rendering.Texture(path, width, height, pixels);
    }

    public ResourceRequest<string> LoadTextAsync(string path, string extension = ".txt")
    {
        var file = Resolve(path, extension);
        return new ResourceRequest<string>(path, file is null ? Task.FromResult<string?>(null) : Task.Run(() => ReadText(file)));
    }

    public ResourceRequest<byte[]> LoadBytesAsync(string path, params string[] extensions)
    {
        var file = Resolve(path, extensions);
        return new ResourceRequest<byte[]>(path, file is null ? Task.FromResult<byte[]?>(null) : Task.Run(() => ReadBytes(file)));
    }

    public ResourceRequest<T> LoadJsonAsync<T>(string path) where T : class
    {
        var file = Resolve(path, ".json");
        return new ResourceRequest<T>(path, file is null ? Task.FromResult<T?>(null) : Task.Run(() => ReadJson<T>(file, path)));
    }

    /// <summary>Options used for typed JSON assets (fields included, comments and trailing commas allowed).</summary>
    public static JsonSerializerOptions SerializerOptions => JsonOptions;

    private static bool IsSafe(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\0'))
            return false;
        foreach (var part in path.Split('/', '\\'))
        {
            if (part == ".." || part.Length == 0 && path.Length > 0 && (path.StartsWith('/') || path.StartsWith('\\')))
                return false;
            if (part.Contains(':'))
                return false;
        }
        return true;
    }

    private static bool IsInside(string full, string rootPath)
    {
        var root = rootPath.EndsWith(Path.DirectorySeparatorChar) ? rootPath : rootPath + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>
    /// <paramref name="full"/> with every symbolic link along it resolved (folders included), or null when
    /// a link cannot be followed (a loop, a dangling link, no permission).
    /// </summary>
    internal static string? RealPath(string full, int depth = 0)
    {
        if (depth > 32)
            return null;
        try
        {
            var root = Path.GetPathRoot(full) ?? string.Empty;
            var current = root;
            foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
            {
                var next = Path.Combine(current, part);
                var info = new FileInfo(next);
                if (info.LinkTarget is not null)
                {
                    if (info.ResolveLinkTarget(returnFinalTarget: true) is not { } target)
                        return null;
                    // The target may itself lie below linked folders.
                    if (RealPath(Path.GetFullPath(target.FullName), depth + 1) is not { } resolved)
                        return null;
                    next = resolved;
                }
                current = next;
            }
            return current;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private string? ReadText(string file)
    {
        if (SafeFile.TryReadAllText(file, MaxFileBytes, out var text, out var error) == SafeReadStatus.Read)
            return text;
        Log.Error("Cannot read " + LogText.Relative(file, _realRoot) + ": " + error);
        return null;
    }

    /// <summary>
    /// The bytes of a file that <see cref="Resolve"/> returned, read as every content file is: a regular
    /// file only, at most <see cref="MaxFileBytes"/>; null with one logged error otherwise.
    /// </summary>
    public byte[]? ReadBytes(string file)
    {
        if (SafeFile.TryReadAllBytes(file, MaxFileBytes, out var bytes, out var error) == SafeReadStatus.Read)
            return bytes;
        Log.Error("Cannot read " + LogText.Relative(file, _realRoot) + ": " + error);
        return null;
    }

    /// <summary>As <see cref="ReadBytes"/>, decoded as UTF-8.</summary>
    public string? ReadTextFile(string file) => ReadText(file);

    private T? ReadJson<T>(string file, string path) where T : class
    {
        var text = ReadText(file);
        if (text is null)
            return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, JsonOptions);
        }
        catch (JsonException e)
        {
            Log.Error("Malformed asset " + LogText.Cut(path) + ": " + LogText.Cut(e.Message));
            return null;
        }
    }
}
