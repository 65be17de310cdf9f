/*
 * Rebuilds the tables and levels from their scripts into a temporary folder and compares them with
 * the committed ones, so a change to builder or scripts cannot go in without its output.
 */
using RunningSum.Tools.LevelBuilder;

namespace RunningSum.LevelTools.Tests.Regression;

[Collection(LevelToolsCollection.Name)]
public sealed class CommittedLevelsTests
{
    [Fact]
    public void BuilderReproducesTheCommittedTablesAndLevels()
    {
        using var content = new LevelContent();
        var repository = Path.GetDirectoryName(LevelContent.RepositoryContent)!;
        var scripts = Path.Combine(repository, "tools", "LevelBuilder", "Scripts");
        var output = new StringWriter();
        var console = Console.Out;
        // Console output is shared by the whole process, so the finally block puts it back even
        // when the build throws. The captured text explains a failed build.
        Console.SetOut(output);
        int code;
        try
        {
            code = new ContentBuilder(content.Root, scripts).BuildTables(null);
        }
        finally
        {
            Console.SetOut(console);
        }
        Assert.True(code == 0, "some level was not accepted:\n" + output);

        foreach (var recipe in ContentBuilder.Recipes)
        {
            var table = Path.Combine("LevelTables", recipe.Name + ".json");
            AssertSame(content.Root, LevelContent.RepositoryContent, table);
            // The comparison runs both ways: each built file must match a committed one, and each
            // committed level in these folders must have been built again.
            foreach (var folder in new[] { recipe.GeneratedFolder, "Levels/Tamble" })
            {
                foreach (var file in Directory.GetFiles(Path.Combine(content.Root, folder), "*.json"))
                    AssertSame(content.Root, LevelContent.RepositoryContent, Path.GetRelativePath(content.Root, file));
                // No committed level is left over from an earlier build.
                foreach (var file in Directory.GetFiles(Path.Combine(LevelContent.RepositoryContent, folder), "*.json"))
                    Assert.True(File.Exists(Path.Combine(content.Root, Path.GetRelativePath(LevelContent.RepositoryContent, file))), "not built any more: " + file);
            }
        }
    }

    private static void AssertSame(string builtRoot, string committedRoot, string relative)
    {
        var committed = Path.Combine(committedRoot, relative);
        Assert.True(File.Exists(committed), "built but not committed: " + relative);
        // The texts must match exactly, so a different line ending or number format fails as well.
        Assert.True(File.ReadAllText(Path.Combine(builtRoot, relative)) == File.ReadAllText(committed),
            relative + " differs from what the builder writes; run dotnet run --project tools/LevelBuilder");
    }
}
