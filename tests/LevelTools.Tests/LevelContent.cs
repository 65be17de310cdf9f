using System.Globalization;
using System.Text;
using RunningSum.Engine.Content;
using RunningSum.Engine.Logging;

namespace RunningSum.LevelTools.Tests;

/// <summary>Scene tests share the A/B switches and the log, which are process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LevelToolsCollection
{
    public const string Name = "Level tools";
}

/// <summary>
/// A private content folder for one test: the game's digit asset, and the tables and level templates the
/// test writes. Error lines logged while it lives are collected. Deleted on dispose.
/// </summary>
internal sealed class LevelContent : IDisposable
{
    private readonly List<string> _errors = new();
    private readonly LogHandler _onLog;

    public LevelContent()
    {
        Log.BindMainThread();
        // The content folder sits inside a folder of this test's own, so that a file a test puts beside it (a
        // path that escapes the root) is private too: the system temporary folder is shared with other users.
        Folder = Directory.CreateTempSubdirectory("leveltools-").FullName;
        Root = Path.Combine(Folder, "content");
        Directory.CreateDirectory(Path.Combine(Root, "LevelTables"));
        Directory.CreateDirectory(Path.Combine(Root, "Numbers"));
        File.Copy(Path.Combine(RepositoryContent, "Numbers", "NumberData.json"), Path.Combine(Root, "Numbers", "NumberData.json"));
        Resources = new ResourceLoader(Root);
        _onLog = (text, _, level) =>
        {
            if (level is LogLevel.Error or LogLevel.Exception)
            {
                lock (_errors)
                    _errors.Add(text);
            }
        };
        Log.MessageReceived += _onLog;
    }

    /// <summary>The repository's own content folder.</summary>
    public static string RepositoryContent => ResourceLoader.FindContentRoot();

    /// <summary>The test's private folder that holds <see cref="Root"/>; a file meant to lie outside the content goes here.</summary>
    public string Folder { get; }

    public string Root { get; }

    public ResourceLoader Resources { get; }

    /// <summary>Error and exception lines logged so far.</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            Log.FlushPending();
            lock (_errors)
                return _errors.ToArray();
        }
    }

    /// <summary>Writes the template at resource path <paramref name="path"/>.</summary>
    public void WriteLevel(string path, string json)
    {
        var file = Path.Combine(Root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>Writes a table listing <paramref name="loadPaths"/> (null writes an entry without a load path).</summary>
    public void WriteTable(string name, params string?[] loadPaths)
    {
        var text = new StringBuilder("{\"_levelMetaDataList\":[");
        for (var i = 0; i < loadPaths.Length; i++)
        {
            text.Append(i > 0 ? "," : string.Empty);
            text.Append(loadPaths[i] is { } p
                ? "{\"loadPath\":\"" + p + "\",\"guid\":\"g" + i.ToString(CultureInfo.InvariantCulture) + "\"}"
                : "{\"guid\":\"g" + i.ToString(CultureInfo.InvariantCulture) + "\"}");
        }
        File.WriteAllText(Path.Combine(Root, "LevelTables", name + ".json"), text.Append("]}").ToString());
    }

    public void Dispose()
    {
        Log.MessageReceived -= _onLog;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}

/// <summary>Small level templates: a straight road 5 wide to the goal, a runner, and the pieces given as JSON nodes.</summary>
internal static class Fixtures
{
    public static string Level(int startNumber, float goalDistance, params string[] nodes)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{{\"_goalDistance\":{goalDistance},\"_maximuSizeNumber\":500,\"_characterSize\":1.5,\"nodes\":[");
        text.Append(CultureInfo.InvariantCulture, $"{{\"piece\":\"runner\",\"_startNumber\":{startNumber},\"_speed\":0.15}},");
        text.Append(CultureInfo.InvariantCulture, $"{{\"piece\":\"ground\",\"position\":[0,0,{(goalDistance - 6f) / 2f}],\"scale\":[5,0.5,{goalDistance + 6f}]}}");
        foreach (var node in nodes)
            text.Append(',').Append(node);
        return text.Append("]}").ToString();
    }

    public static string Enemy(float x, float z, int number) =>
        string.Format(CultureInfo.InvariantCulture, "{{\"piece\":\"enemy\",\"position\":[{0},0,{1}],\"_currentNum\":{2}}}", x, z, number);

    /// <summary>Must steer: a number too large for the runner stands in the middle, a small one beside it.</summary>
    public static readonly string Winnable = Level(5, 40f, Enemy(0f, 15f, 50), Enemy(1.6f, 15f, 3));

    public static string Decreaser(float x, float z, int number, float width) =>
        string.Format(CultureInfo.InvariantCulture, "{{\"piece\":\"decreaser\",\"position\":[{0},0,{1}],\"_number\":{2},\"_width\":{3}}}", x, z, number, width);

    /// <summary>Decreasers heavier than the runner across the whole road: every lane wears it down to 0.</summary>
    public static readonly string Unwinnable = Level(5, 40f, Decreaser(-1.25f, 15f, 20, 2.5f), Decreaser(1.25f, 15f, 20, 2.5f));

    /// <summary>Only a small number in the middle: driving straight ahead wins.</summary>
    public static readonly string NoDecision = Level(5, 40f, Enemy(0f, 15f, 3));
}
