namespace RunningSum.Tools.Telemetry.Data;

/// <summary>Turns the folders named on the command line into data folders: each one itself, or the data folders below it.</summary>
public static class DataFolders
{
    /// <summary>How deep below a named folder data folders are looked for (the simulator's output holds them two levels down).</summary>
    public const int MaxDepth = 4;

    /// <summary>
    /// A folder that holds an analytics database is a data folder; any other folder is searched for data
    /// folders down to <see cref="MaxDepth"/> levels (a symbolic link is taken when it leads to a data
    /// folder and never descended through, so a loop cannot run away). A named folder below which no database lies comes back as a problem; so does a
    /// leaf folder without a database.
    /// </summary>
    public static List<string> Find(IEnumerable<string> roots, List<ReadProblem> problems)
    {
        var folders = new List<string>();
        foreach (var root in roots)
        {
            if (!Directory.Exists(root))
            {
                problems.Add(new ReadProblem(root, ReadProblemKind.NoDatabase, "no such folder"));
                continue;
            }
            var before = folders.Count;
            var leaves = new List<ReadProblem>();
            Walk(root, 0, folders, leaves);
            if (folders.Count == before)
                problems.Add(new ReadProblem(root, ReadProblemKind.NoDatabase, "no " + EventNames.DatabaseFile + " and no data folders inside"));
            else
                problems.AddRange(leaves);
        }
        return folders;
    }

    private static void Walk(string folder, int depth, List<string> folders, List<ReadProblem> leaves)
    {
        if (File.Exists(Path.Combine(folder, EventNames.DatabaseFile)))
        {
            folders.Add(folder);
            return;
        }
        string[] children;
        try
        {
            children = Directory.GetDirectories(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            leaves.Add(new ReadProblem(folder, ReadProblemKind.Unreadable, e.Message));
            return;
        }
        Array.Sort(children, StringComparer.Ordinal);
        if (children.Length == 0 || depth >= MaxDepth)
        {
            if (depth > 0)
                leaves.Add(new ReadProblem(folder, ReadProblemKind.NoDatabase, "no " + EventNames.DatabaseFile));
            return;
        }
        foreach (var child in children)
        {
            // A link to a data folder is read; links are not descended through, so a loop cannot run away.
            if (new DirectoryInfo(child).LinkTarget is not null)
            {
                if (File.Exists(Path.Combine(child, EventNames.DatabaseFile)))
                    folders.Add(child);
                continue;
            }
            Walk(child, depth + 1, folders, leaves);
        }
    }
}
