using System.Text.Json;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Scenes;

/// <summary>One entry of the scene list: its name and the file that holds it.</summary>
public sealed record SceneEntry(string Name, string File);

/// <summary>What checked scene data holds: its title, and how many components of each scene key.</summary>
public sealed record SceneContents(string Title, IReadOnlyDictionary<string, int> Components)
{
    /// <summary>How many components of this scene key the scene holds.</summary>
    public int CountOf(string key) => Components.TryGetValue(key, out int n) ? n : 0;
}

/// <summary>
/// The game's scenes and templates as found under its assets folder. The scene list
/// (<c>scenes.json</c>) gives the build order; templates are the JSON files in <c>templates/</c>.
/// Names are only ever looked up in these lists, never turned into file paths.
/// </summary>
public sealed class SceneCatalog
{
    private const string ListFile = "scenes.json";

    /// <summary>Largest scene list, scene or template file read; the game's own are tens of kilobytes.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;
    private readonly string _assets;
    private readonly List<SceneEntry> _scenes = new();
    private readonly Dictionary<string, string> _templateFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SceneData> _sceneData = new();
    private readonly List<string> _templatesBeingRead = new();

    private SceneCatalog(string assets, ComponentRegistry registry)
    {
        _assets = assets;
        Registry = registry;
    }

    public ComponentRegistry Registry { get; }

    /// <summary>The assets folder.</summary>
    public string AssetsDirectory => _assets;

    public int Count => _scenes.Count;

    public SceneEntry this[int index] => _scenes[index];

    public IReadOnlyCollection<string> TemplateNames => _templateFiles.Keys;

    /// <summary>Opens the assets folder: reads the scene list and finds the templates.</summary>
    public static SceneCatalog Open(string assetsDirectory, ComponentRegistry registry)
    {
        var catalog = new SceneCatalog(Path.GetFullPath(assetsDirectory), registry);
        catalog.ReadList();
        string templates = Path.Combine(catalog._assets, "templates");
        if (Directory.Exists(templates))
        {
            foreach (var file in Directory.GetFiles(templates, "*.json"))
            {
                catalog._templateFiles[Path.GetFileNameWithoutExtension(file)] = file;
            }
        }

        return catalog;
    }

    /// <summary>Index of the scene with this exact name, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < _scenes.Count; i++)
        {
            if (string.Equals(_scenes[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// The title the scene's file gives it, for players to read ("" when it gives none, or when
    /// no scene has that index). Reads and checks the scene's file on first use, as a load would.
    /// </summary>
    public string TitleOf(int index) => index >= 0 && index < _scenes.Count ? LoadScene(index).Title : "";

    /// <summary>The title of the scene with this exact name ("" for a name the list lacks).</summary>
    public string TitleOf(string name) => TitleOf(IndexOf(name));

    /// <summary>Reads and checks every scene and template, so bad data shows at start-up.</summary>
    public void CheckAll()
    {
        foreach (var name in _templateFiles.Keys.ToArray())
        {
            GetTemplate(name);
        }

        for (int i = 0; i < _scenes.Count; i++)
        {
            LoadScene(i);
        }
    }

    /// <summary>The template of this name, read and checked on first use.</summary>
    public Template GetTemplate(string name) => GetTemplate(name, embedding: false);

    /// <summary>
    /// The template of this name. Only embedding can loop (a template placed inside itself, or
    /// named by a field marked <see cref="CreatedWithOwnerAttribute"/>, whose template is built
    /// in its owner's creation step); a field naming a template that is still being read for a
    /// later spawn gets it as it is, to be filled in. Problems with the name itself come with an
    /// empty file, for the caller to place.
    /// </summary>
    internal Template GetTemplate(string name, bool embedding)
    {
        if (_templates.TryGetValue(name, out var known))
        {
            if (embedding && known.IsBeingRead)
            {
                int from = _templatesBeingRead.IndexOf(name);
                string loop = string.Join(" -> ", _templatesBeingRead.Skip(Math.Max(0, from))) + " -> " + name;
                throw new SceneDataException("", null, null, $"template '{name}' contains itself ({loop})");
            }

            return known;
        }

        if (!_templateFiles.TryGetValue(name, out var file))
        {
            throw new SceneDataException("", null, null, $"no template named '{TextClip.To(name, 60)}' (templates: {string.Join(", ", _templateFiles.Keys.Order())})");
        }

        var template = new Template(name, Relative(file));
        _templates[name] = template;
        _templatesBeingRead.Add(name);
        try
        {
            template.Root = SceneReader.ReadTemplate(this, Relative(file), ReadText(file));
            return template;
        }
        catch
        {
            _templates.Remove(name);
            throw;
        }
        finally
        {
            _templatesBeingRead.RemoveAt(_templatesBeingRead.Count - 1);
        }
    }

    /// <summary>
    /// Builds the scene at <paramref name="index"/> from <paramref name="json"/> from now on
    /// instead of its file (a track made at run time, or one of the player's): the text is read
    /// and checked as a scene file is, and problems name <paramref name="source"/> as the file.
    /// Returns the scene's title. On bad data it throws <see cref="SceneDataException"/> and the
    /// scene is built as before.
    /// </summary>
    public string Supply(int index, string source, string json)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _scenes.Count);
        var data = SceneReader.ReadScene(this, source, json);
        _sceneData[index] = data;
        return data.Title;
    }

    /// <summary>
    /// Reads and checks scene data given as text, as a scene file is read, without keeping it:
    /// its title and how many of each component (by scene key, templates' included) it holds.
    /// Throws <see cref="SceneDataException"/> naming <paramref name="source"/> as the file.
    /// </summary>
    public SceneContents Check(string source, string json)
    {
        var data = SceneReader.ReadScene(this, source, json);
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        void Count(IEnumerable<ObjectData> objects)
        {
            foreach (var o in objects)
            {
                var effective = o.Effective;
                foreach (var c in effective.Components)
                {
                    counts[c.Key] = counts.GetValueOrDefault(c.Key) + 1;
                }

                Count(effective.Children);
                if (!ReferenceEquals(effective, o))
                {
                    Count(o.Children);
                }
            }
        }

        Count(data.Roots);
        return new SceneContents(data.Title, counts);
    }

    internal SceneData LoadScene(int index)
    {
        if (_sceneData.TryGetValue(index, out var data))
        {
            return data;
        }

        var entry = _scenes[index];
        string path = Path.Combine(_assets, entry.File);
        data = SceneReader.ReadScene(this, entry.File, ReadText(path));
        _sceneData[index] = data;
        return data;
    }

    private void ReadList()
    {
        string path = Path.Combine(_assets, ListFile);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(ReadText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 });
        }
        catch (JsonException ex)
        {
            throw new SceneDataException(ListFile, null, null, $"malformed JSON at line {ex.LineNumber + 1}");
        }

        using (doc)
        {
            SceneReader.CheckText(ListFile, doc.RootElement, sceneObject: false);
            if (!doc.RootElement.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
            {
                throw new SceneDataException(ListFile, null, "scenes", "the scene list must be an object with a \"scenes\" array");
            }

            int i = 0;
            foreach (var item in scenes.EnumerateArray())
            {
                string field = $"scenes[{i++}]";
                if (item.ValueKind != JsonValueKind.Object
                    || !item.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                    || !item.TryGetProperty("file", out var file) || file.ValueKind != JsonValueKind.String)
                {
                    throw new SceneDataException(ListFile, null, field, "each scene needs a \"name\" and a \"file\"");
                }

                string rel = file.GetString()!;
                string full = Path.GetFullPath(Path.Combine(_assets, rel));
                if (Path.IsPathRooted(rel) || !full.StartsWith(_assets + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                {
                    throw new SceneDataException(ListFile, null, field, $"scene file '{rel}' must lie inside the assets folder");
                }

                if (IndexOf(name.GetString()!) >= 0)
                {
                    throw new SceneDataException(ListFile, null, field, $"two scenes are named '{name.GetString()}'");
                }

                _scenes.Add(new SceneEntry(name.GetString()!, rel));
            }

            if (_scenes.Count == 0)
            {
                // Index 0 is where every run starts.
                throw new SceneDataException(ListFile, null, "scenes", "the scene list is empty; it needs at least the scene a run starts in");
            }
        }
    }

    private string ReadText(string path)
    {
        byte[] bytes;
        try
        {
            bytes = Storage.DataFile.Read(path, MaxFileBytes, "scene data file");
        }
        catch (Storage.DataFileException ex)
        {
            throw new SceneDataException(Relative(path), null, null, $"cannot be read: {ex.Reason}");
        }

        int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        try
        {
            // Strict: a lenient read would turn bad bytes into U+FFFD without a word.
            return new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, start, bytes.Length - start);
        }
        catch (System.Text.DecoderFallbackException ex)
        {
            throw new SceneDataException(Relative(path), null, null, $"is not valid UTF-8 text (bad bytes at offset {start + Math.Max(0, ex.Index)})");
        }
    }

    private string Relative(string path) => Path.GetRelativePath(_assets, path).Replace('\\', '/');

}
