using System.Text.Json;
using RunningSum.Engine.Content;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Flow.Templates;

namespace RunningSum.Game.Flow;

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

    /// <summary>
    /// Loads the table at "LevelTables/" + <paramref name="tableName"/>. A missing asset logs a file-not-found
    /// error with its path; a malformed table or one without entries logs an error. Both return null.
    /// </summary>
    public static LevelTable? Load(ResourceLoader resources, PieceRegistry pieces, string tableName)
    {
        var path = Folder + tableName;
        var text = resources.Exists(path, ".json") ? resources.LoadText(path, ".json") : null;
        if (text is null)
        {
            Log.Exception(new FileNotFoundException(path));
            return null;
        }
        TableAsset? asset;
        try
        {
            asset = JsonSerializer.Deserialize<TableAsset>(text, ResourceLoader.SerializerOptions);
        }
        catch (JsonException e)
        {
            Log.Error("Level table " + path + ".json is malformed: " + e.Message);
            return null;
        }
        var entries = asset?._levelMetaDataList;
        if (entries is null || entries.Length == 0)
        {
            Log.Error("Level table " + path + ".json has no entries (field '_levelMetaDataList'); it cannot be played");
            return null;
        }
        for (var i = 0; i < entries.Length; i++)
        {
            if (entries[i] is null || string.IsNullOrEmpty(entries[i].loadPath))
            {
                Log.Error("Level table " + path + ".json, entry " + i + ": missing field 'loadPath'");
                return null;
            }
        }
        return new LevelTable(tableName, entries, resources, pieces);
    }

    /// <summary>The entry used for <paramref name="levelIndex"/> (0 or more).</summary>
    public int GetActualLevelIndex(int levelIndex) => levelIndex % _levelMetaDataList.Length;

    /// <summary>How many times the table has been completed before <paramref name="levelIndex"/>.</summary>
    public int GetLoopCount(int levelIndex) => levelIndex / _levelMetaDataList.Length;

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
            Log.Error("Level template " + entry.loadPath + " has no level root");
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
            Log.Exception(new FileNotFoundException(loadPath));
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

    private sealed class TableAsset
    {
        public LevelMetaData[]? _levelMetaDataList = null;
    }
}
