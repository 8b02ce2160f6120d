using System.Reflection;
using System.Text.Json;
using Upright.Engine.Core;

namespace Upright.Engine.Content;

/// <summary>
/// The game's content folder: templates, assets, text resources and raw files,
/// loaded by name and cached. A name is a path below the folder without its
/// extension ("rooms/room_01").
/// </summary>
public sealed class ContentLibrary
{
    private static readonly JsonDocumentOptions jsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), object> assets = new();
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);

    // Worlds on several threads may share one library; loads take turns (a load that
    // loads what it refers to re-enters on its own thread).
    private readonly object gate = new();

    public ContentLibrary(string root)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root))
            throw new DirectoryNotFoundException($"The content folder \"{Root}\" does not exist.");
    }

    public string Root { get; }

    /// <summary>
    /// The content folder for this run: <paramref name="explicitRoot"/>, else UPRIGHT_CONTENT_DIR,
    /// else "content" beside the program, else the nearest "content" folder above it (a source checkout).
    /// </summary>
    public static string FindRoot(string? explicitRoot = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitRoot))
            return Path.GetFullPath(explicitRoot);
        var env = Environment.GetEnvironmentVariable("UPRIGHT_CONTENT_DIR");
        if (!string.IsNullOrWhiteSpace(env))
            return Path.GetFullPath(env);
        var start = AppContext.BaseDirectory;
        var beside = Path.Combine(start, "content");
        if (File.Exists(Path.Combine(beside, "content.marker")))
            return beside;
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "content.marker")))
                return candidate;
        }
        throw new DirectoryNotFoundException($"No content folder found beside or above {start}; set UPRIGHT_CONTENT_DIR.");
    }

    /// <summary>The full path of a raw content file, or null when it does not exist.</summary>
    public string? PathOf(string relative)
    {
        var full = SafeCombine(relative);
        return full is not null && File.Exists(full) ? full : null;
    }

    public bool Exists(string name) => FileOf(name) is not null;

    /// <summary>A text resource by name: name.txt, name.json or the bare name.</summary>
    public string LoadText(string name)
    {
        var file = FileOf(name, ".txt", ".json", "")
            ?? throw new ContentException(name, "", "", "no such text resource in the content folder");
        return File.ReadAllText(file);
    }

    public bool TryLoadText(string name, out string text)
    {
        var file = FileOf(name, ".txt", ".json", "");
        text = file is null ? "" : File.ReadAllText(file);
        return file is not null;
    }

    /// <summary>A template root by name, loaded once. Clone it with World.Instantiate; never change it.</summary>
    public GameObject LoadTemplate(string name)
    {
        lock (gate)
            return LoadTemplateLocked(name);
    }

    private GameObject LoadTemplateLocked(string name)
    {
        if (templates.TryGetValue(name, out var cached))
            return cached;
        var file = FileOf(name, ".json") ?? throw new ContentException(name + ".json", "", "", "no such template in the content folder");
        if (!loading.Add(name))
            throw new ContentException(name + ".json", "", "", "the template includes itself");
        try
        {
            using var doc = Parse(file, name + ".json");
            var ctx = new ContentContext(this, name + ".json", allowReferences: true);
            var root = TemplateReader.Read(doc.RootElement, ctx);
            templates[name] = root;
            return root;
        }
        finally
        {
            loading.Remove(name);
        }
    }

    public T LoadAsset<T>(string name) where T : class => (T)LoadAsset(typeof(T), name);

    /// <summary>An asset file read as <paramref name="type"/>: shared and cached per name.</summary>
    public object LoadAsset(Type type, string name)
    {
        lock (gate)
            return LoadAssetLocked(type, name);
    }

    private object LoadAssetLocked(Type type, string name)
    {
        if (assets.TryGetValue((type, name), out var cached))
            return cached;
        var file = FileOf(name, ".json") ?? throw new ContentException(name + ".json", "", "", $"no such asset in the content folder (wanted a {type.Name})");
        if (!loading.Add("asset:" + name))
            throw new ContentException(name + ".json", "", "", "the asset refers to itself");
        try
        {
            using var doc = Parse(file, name + ".json");
            var ctx = new ContentContext(this, name + ".json", allowReferences: false);
            var value = ctx.Read(doc.RootElement, type) ?? throw ctx.Error($"the asset is empty (wanted a {type.Name})");
            assets[(type, name)] = value;
            return value;
        }
        finally
        {
            loading.Remove("asset:" + name);
        }
    }

    /// <summary>
    /// Loads every JSON file of the folder: templates (objects with a name, components or
    /// children) and typed assets (a "$type" key) fully, other files as JSON or JSON lines.
    /// Returns one message per faulty file.
    /// </summary>
    public List<string> CheckAll()
    {
        var faults = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
            var name = relative[..^".json".Length];
            try
            {
                CheckFile(file, relative, name);
            }
            catch (ContentException e)
            {
                faults.Add(e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                faults.Add($"{relative}: cannot be read: {e.Message}");
            }
        }
        return faults;
    }

    private void CheckFile(string file, string relative, string name)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(file), jsonOptions);
        }
        catch (JsonException)
        {
            CheckJsonLines(file, relative);
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return;
            if (root.TryGetProperty("$type", out var typeName))
            {
                var type = ContentTypes.FindType(typeName.GetString() ?? "")
                    ?? throw new ContentException(relative, "", "$type", $"unknown asset type \"{typeName.GetString()}\"");
                LoadAsset(type, name);
            }
            else if (root.TryGetProperty("components", out _) || root.TryGetProperty("children", out _) || root.TryGetProperty("template", out _))
            {
                LoadTemplate(name);
            }
        }
    }

    private static void CheckJsonLines(string file, string relative)
    {
        int number = 0;
        foreach (var line in File.ReadLines(file))
        {
            number++;
            if (line.Trim().Length == 0)
                continue;
            try
            {
                using var _ = JsonDocument.Parse(line, jsonOptions);
            }
            catch (JsonException e)
            {
                throw new ContentException(relative, "", "", $"line {number} is not JSON: {e.Message}");
            }
        }
    }

    private static JsonDocument Parse(string file, string shownName)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllText(file), jsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException(shownName, "", "", $"malformed JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}", e);
        }
    }

    private string? FileOf(string name, params string[] extensions)
    {
        if (extensions.Length == 0)
            extensions = new[] { ".json" };
        foreach (var ext in extensions)
        {
            var full = SafeCombine(name + ext);
            if (full is not null && File.Exists(full))
                return full;
        }
        return null;
    }

    /// <summary>Content names never leave the content folder.</summary>
    private string? SafeCombine(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative))
            return null;
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }
}
