using System.Globalization;
using System.Text.Json;
using RunningSum.Engine.Content;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Templates;

namespace RunningSum.Game.Play.Flow;

/// <summary>
/// The level templates of one level sequence, in play order. An ever-growing level index wraps around the
/// entries. Templates are read once and kept; every <see cref="Instantiate"/> builds a fresh instance.
/// </summary>
public sealed class LevelTable
{
    /// <summary>Folder of the level tables below the content root.</summary>
    public const string Folder = "LevelTables/";

    private readonly LevelMetaData[] _levelMetaDataList;
    private readonly ResourceLoader _resources;
    private readonly PieceRegistry _pieces;
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    private LevelTable(string name, LevelMetaData[] entries, ResourceLoader resources, PieceRegistry pieces)
    {
        Name = name;
        _levelMetaDataList = entries;
        _resources = resources;
        _pieces = pieces;
    }

    /// <summary>The table's asset name, e.g. "Tamble".</summary>
    public string Name { get; }

    /// <summary>Number of entries; at least one.</summary>
    public int Count => _levelMetaDataList.Length;

    /// <summary>The entries in play order.</summary>
    public IReadOnlyList<LevelMetaData> Entries => _levelMetaDataList;

    /// <summary>Most entries a table may list.</summary>
    public const int MaxEntries = 100_000;

    /// <summary>
    /// Loads the table at "LevelTables/" + <paramref name="tableName"/>. A missing asset logs a file-not-found
    /// error with its path; a malformed table or one without entries logs an error. Both return null.
    /// Only the fields the game plays by are checked: an entry's <c>guid</c> is kept for the tools, and a
    /// <c>guid</c> of another type is ignored rather than rejecting the table.
    /// </summary>
    public static LevelTable? Load(ResourceLoader resources, PieceRegistry pieces, string tableName)
    {
        var path = Folder + tableName;
        var text = resources.Exists(path, ".json") ? resources.LoadText(path, ".json") : null;
        if (text is null)
        {
            Log.Exception(new FileNotFoundException(LogText.Cut(path)));
            return null;
        }
        var file = LogText.Cut(path) + ".json";
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("_levelMetaDataList", out var list) || list.ValueKind != JsonValueKind.Array
                || list.GetArrayLength() == 0)
            {
                Log.Error("Level table " + file + " has no entries (field '_levelMetaDataList'); it cannot be played");
                return null;
            }
            if (list.GetArrayLength() > MaxEntries)
            {
                Log.Error("Level table " + file + " lists more than " + MaxEntries.ToString(CultureInfo.InvariantCulture) + " entries");
                return null;
            }
            var entries = new LevelMetaData[list.GetArrayLength()];
            var i = 0;
            foreach (var element in list.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("loadPath", out var loadPath)
                    || loadPath.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(loadPath.GetString()))
                {
                    Log.Error("Level table " + file + ", entry " + i.ToString(CultureInfo.InvariantCulture) + ": missing field 'loadPath'");
                    return null;
                }
                var guid = element.TryGetProperty("guid", out var g) && g.ValueKind == JsonValueKind.String ? g.GetString()! : string.Empty;
                entries[i++] = new LevelMetaData { loadPath = loadPath.GetString()!, guid = guid };
            }
            return new LevelTable(tableName, entries, resources, pieces);
        }
        catch (JsonException e)
        {
            Log.Error("Level table " + file + " is malformed: " + LogText.Cut(e.Message));
            return null;
        }
    }

    /// <summary>The entry used for <paramref name="levelIndex"/>; a negative index (never stored by the game) counts as 0.</summary>
    public int GetActualLevelIndex(int levelIndex) => Math.Max(0, levelIndex) % _levelMetaDataList.Length;

    /// <summary>How many times the table has been completed before <paramref name="levelIndex"/>.</summary>
    public int GetLoopCount(int levelIndex) => Math.Max(0, levelIndex) / _levelMetaDataList.Length;

    /// <summary>
    /// A new instance of the template for <paramref name="levelIndex"/> under <paramref name="parentTransform"/>,
    /// placed by its local coordinates; null (logged) when the template is missing or broken.
    /// </summary>
    public Level? Instantiate(int levelIndex, Node parentTransform)
    {
        var entry = _levelMetaDataList[GetActualLevelIndex(levelIndex)];
        var template = GetTemplate(entry.loadPath);
        if (template is null)
            return null;
        var root = template.Instantiate(parentTransform);
        var level = root.GetComponent<Level>();
        if (level is null)
        {
            Log.Error("Level template " + LogText.Cut(entry.loadPath) + " has no level root");
            root.Destroy();
        }
        return level;
    }

    private Template? GetTemplate(string loadPath)
    {
        // Only good templates are kept: a missing or broken one is read (and reported) again next time.
        if (_templates.TryGetValue(loadPath, out var known))
            return known;
        Template? template = null;
        var text = _resources.Exists(loadPath, ".json") ? _resources.LoadText(loadPath, ".json") : null;
        if (text is null)
        {
            Log.Exception(new FileNotFoundException(LogText.Cut(loadPath)));
        }
        else
        {
            var document = LevelTemplateReader.Read(text, loadPath, _pieces);
            if (document is not null)
                template = LevelTemplateFactory.Create(document);
        }
        if (template is not null)
            _templates[loadPath] = template;
        return template;
    }

}
