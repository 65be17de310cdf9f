using System.Security.Cryptography;
using System.Text;

namespace RunningSum.Tools.LevelBuilder.Output;

/// <summary>Writes a level table: the templates' load paths in play order, each with a stable identifier.</summary>
public static class TableWriter
{
    /// <summary>The table text listing <paramref name="loadPaths"/> in order.</summary>
    public static string Write(IReadOnlyList<string> loadPaths)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"_levelMetaDataList\": [\n");
        for (var i = 0; i < loadPaths.Count; i++)
        {
            sb.Append("    { \"loadPath\": \"").Append(loadPaths[i]).Append("\", \"guid\": \"").Append(GuidOf(loadPaths[i])).Append("\" }");
            sb.Append(i + 1 < loadPaths.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>A identifier derived from the path, so rebuilding never changes it.</summary>
    public static string GuidOf(string loadPath)
    {
        // MD5 names a level, it protects nothing: the committed tables' identifiers were made with it.
#pragma warning disable CA5351
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(loadPath));
#pragma warning restore CA5351
        return Convert.ToHexStringLower(hash);
    }
}
