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

    /// <summary>The file that marks a folder as the game's content folder.</summary>
    public const string MarkerFile = "content.marker";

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

    /// <summary>The folder holds a whole game's content (it has the content marker), not a part of one.</summary>
    public bool IsGameContent => File.Exists(Path.Combine(Root, MarkerFile));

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
        if (File.Exists(Path.Combine(beside, MarkerFile)))
            return beside;
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, MarkerFile)))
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

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<object>> derived = new(StringComparer.Ordinal);

    /// <summary>
    /// Something made once from a content file and shared, like the library's templates, by
    /// every world booted from it: a decoded sound, say. A failed <paramref name="make"/> is not
    /// kept, so the next ask meets the same fault.
    /// </summary>
    public T Derived<T>(string key, Func<T> make) where T : class
    {
        var lazy = derived.GetOrAdd(key, _ => new Lazy<object>(() => make()));
        try
        {
            return (T)lazy.Value;
        }
        catch
        {
            derived.TryRemove(new KeyValuePair<string, Lazy<object>>(key, lazy));
            throw;
        }
    }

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
    /// children) and typed assets (a "$type" key) fully, other files as JSON or JSON lines;
    /// then checks the names the code itself gives (<see cref="ContentNameAttribute"/> on
    /// constants) and runs every <see cref="IContentCheck"/> of the game. Returns one
    /// message per fault.
    /// </summary>
    public List<string> CheckAll() => CheckAllFaults().Select(f => f.Message).ToList();

    /// <summary>
    /// Checks the whole folder once for this library (later calls return at once) and throws
    /// the first fault, after writing every fault to <paramref name="log"/>, so a start stops
    /// on a broken file instead of playing on into a state the player cannot leave.
    /// </summary>
    /// <exception cref="ContentException">A content file is faulty; the message is one line.</exception>
    public void EnsureChecked(Diagnostics.Log? log = null)
    {
        if (checkedFaults is null)
        {
            var faults = CheckAllFaults();
            lock (checkGate)
                checkedFaults ??= faults;
        }
        if (checkedFaults.Count == 0)
            return;
        foreach (var fault in checkedFaults)
            log?.Error($"[Content] {fault.Message}");
        var first = checkedFaults[0];
        int others = checkedFaults.Count - 1;
        var more = others > 0 ? $" (and {others} more content fault{(others == 1 ? "" : "s")}; the log lists them all)" : "";
        throw new ContentException(first.File, first.ObjectPath, first.Field, OneLine(first.Problem) + more, first);
    }

    /// <summary>
    /// Opens the content folder (<see cref="FindRoot"/>) and checks all of it on a worker
    /// thread, for a host that has other things to do meanwhile. The faults found are kept and
    /// told, with the log, by the <see cref="EnsureChecked"/> of whoever boots from the library.
    /// </summary>
    /// <param name="gameAssembly">The assembly whose types the content names; loaded before the check looks for them.</param>
    public static Task<ContentLibrary> OpenChecked(string? explicitRoot, System.Reflection.Assembly gameAssembly) =>
        Task.Run(() =>
        {
            GC.KeepAlive(gameAssembly);
            var library = new ContentLibrary(FindRoot(explicitRoot));
            var faults = library.CheckAllFaults();
            lock (library.checkGate)
                library.checkedFaults ??= faults;
            return library;
        });

    private List<ContentException>? checkedFaults;
    private readonly object checkGate = new();

    private static string OneLine(string text) =>
        string.Join("; ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    private List<ContentException> CheckAllFaults()
    {
        var faults = new List<ContentException>();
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
                faults.Add(e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                faults.Add(new ContentException(relative, "", "", $"cannot be read: {e.Message}", e));
            }
        }
        // Rules about the whole game hold for the game's own folder, not for a part of one a test lays out.
        if (!IsGameContent)
            return faults.Select(Cause).DistinctBy(f => f.Message).ToList();
        faults.AddRange(CheckNamesInCode());
        foreach (var check in ContentChecks())
        {
            try
            {
                faults.AddRange(check.Check(this));
            }
            catch (ContentException e)
            {
                faults.Add(e);
            }
        }
        // A file that fails because a file it uses fails says so once, at the cause.
        return faults.Select(Cause).DistinctBy(f => f.Message).ToList();
    }

    private static ContentException Cause(ContentException fault)
    {
        while (fault.InnerException is ContentException inner)
            fault = inner;
        return fault;
    }

    /// <summary>Constants and static fields of the code that name content (a sound the code plays by name).</summary>
    private IEnumerable<ContentException> CheckNamesInCode()
    {
        foreach (var type in ContentTypes.Candidates())
        {
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType != typeof(string) || field.GetCustomAttribute<ContentNameAttribute>() is not { } names)
                    continue;
                if (names.Problem((string?)field.GetValue(null), this) is { } problem)
                    yield return new ContentException($"{type.FullName}.{field.Name} (in the code)", "", "", problem);
            }
        }
    }

    private static IEnumerable<IContentCheck> ContentChecks() =>
        ContentTypes.Candidates()
            .Where(t => typeof(IContentCheck).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) is not null)
            .Distinct()
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (IContentCheck)Activator.CreateInstance(t)!);

    private void CheckFile(string file, string relative, string name)
    {
        var text = File.ReadAllText(file);
        if (text.Trim().Length == 0)
            throw new ContentException(relative, "", "", "the file is empty");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, jsonOptions);
        }
        catch (JsonException e)
        {
            // One JSON value per line (a catalogue) is a file of its own kind; anything else is broken JSON.
            if (IsJsonLines(text))
                CheckJsonLines(text, relative);
            else
                throw new ContentException(relative, "", "", $"malformed JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}", e);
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

    /// <summary>True when the first line that is not blank holds a whole JSON value of its own.</summary>
    private static bool IsJsonLines(string text)
    {
        using var reader = new StringReader(text);
        string? line;
        while ((line = reader.ReadLine()) is not null)
        {
            if (line.Trim().Length == 0)
                continue;
            try
            {
                using var _ = JsonDocument.Parse(line, jsonOptions);
                return true;
            }
            catch (JsonException)
            {
                return false;
            }
        }
        return false;
    }

    private static void CheckJsonLines(string text, string relative)
    {
        int number = 0;
        using var reader = new StringReader(text);
        string? line;
        while ((line = reader.ReadLine()) is not null)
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
