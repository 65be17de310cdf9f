namespace RunningSum.Tools.Telemetry.Data;

/// <summary>Turns the folders named on the command line into data folders: each one itself, or its subfolders.</summary>
public static class DataFolders
{
    /// <summary>
    /// A folder that holds an analytics database is a data folder; any other folder is taken as a folder of
    /// data folders, one level down. Folders that lead to no database come back as problems.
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
            if (File.Exists(Path.Combine(root, EventNames.DatabaseFile)))
            {
                folders.Add(root);
                continue;
            }
            var children = Directory.GetDirectories(root);
            Array.Sort(children, StringComparer.Ordinal);
            if (children.Length == 0)
            {
                problems.Add(new ReadProblem(root, ReadProblemKind.NoDatabase, "no " + EventNames.DatabaseFile + " and no data folders inside"));
                continue;
            }
            foreach (var child in children)
            {
                if (File.Exists(Path.Combine(child, EventNames.DatabaseFile)))
                    folders.Add(child);
                else
                    problems.Add(new ReadProblem(child, ReadProblemKind.NoDatabase, "no " + EventNames.DatabaseFile));
            }
        }
        return folders;
    }
}
