/*
 * Checks the dependency rules of the game assembly by reflection, and the namespaces of its source
 * tree by reading the files. One map of type references, built once and only read afterwards,
 * feeds four tests: two ask whether a type has a place at all (a layer, or a folder in Play's
 * order), and two whether a reference points upward. The direction tests skip types without a
 * place, so they rely on the placement tests to report those. The last test ties each file's
 * namespace to its folder, which lets rules written on namespaces speak for folders too.
 */
using System.Text;
using System.Text.RegularExpressions;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Game.Tests.Architecture;

public class LayerRuleTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test, and the scan reads the
    /// IL of the whole assembly. SystemService only serves to name that assembly.
    /// </summary>
    private static readonly Dictionary<Type, HashSet<Type>> References = TypeReferences.Of(typeof(SystemService).Assembly);

    [Fact]
    public void EveryTypeOfTheGameBelongsToALayer()
    {
        var outside = new StringBuilder();
        foreach (var type in References.Keys)
            if (!GameLayers.IsCompilerMade(type) && GameLayers.Of(type) is null)
                outside.AppendLine($"{type.FullName} is in no layer ({string.Join(", ", GameLayers.MayReference.Keys)})");
        Assert.True(outside.Length == 0, outside.ToString());
    }

    [Fact]
    public void NoTypeReferencesALayerAboveIt()
    {
        var upward = new List<string>();
        foreach (var (from, targets) in References)
        {
            var fromLayer = GameLayers.Of(from);
            // Allows looks the source layer up in MayReference and would throw on a missing key.
            if (fromLayer is null) continue;
            foreach (var to in targets)
            {
                var toLayer = GameLayers.Of(to);
                if (toLayer is not null && !GameLayers.Allows(fromLayer, toLayer))
                    upward.Add($"{from.FullName} ({fromLayer}) references {to.FullName} ({toLayer})");
            }
        }
        // Set and dictionary order is not guaranteed, so sorting keeps the failure message stable.
        upward.Sort(StringComparer.Ordinal);
        Assert.True(upward.Count == 0,
            $"{upward.Count} reference(s) point up or across the layers " +
            $"(Play -> Services -> Sdk, UiKit; Platform -> Sdk, UiKit):\n" + string.Join("\n", upward));
    }

    [Fact]
    public void EveryPlayTypeBelongsToAnOrderedFolder()
    {
        var outside = new StringBuilder();
        // PlayFolders.Of is also null for types outside Play, hence the layer check first. A type
        // directly in RunningSum.Game.Play is reported, as it has the layer but no folder.
        foreach (var type in References.Keys)
            if (!GameLayers.IsCompilerMade(type) && GameLayers.Of(type) == "Play" && PlayFolders.Of(type) is null)
                outside.AppendLine($"{type.FullName} is in no folder of Play's order ({string.Join(", ", PlayFolders.TopDown)})");
        Assert.True(outside.Length == 0, outside.ToString());
    }

    [Fact]
    public void NoPlayTypeReferencesAFolderAboveIt()
    {
        var upward = new List<string>();
        foreach (var (from, targets) in References)
        {
            var fromFolder = PlayFolders.Of(from);
            if (fromFolder is null) continue;
            foreach (var to in targets)
            {
                var toFolder = PlayFolders.Of(to);
                // A smaller index is higher: Flow (1) may name Runner (5), but Runner naming Flow
                // is reported.
                if (toFolder is not null && !PlayFolders.Allows(fromFolder, toFolder))
                    upward.Add($"{from.FullName} (Play/{fromFolder}) references {to.FullName} (Play/{toFolder})");
            }
        }
        upward.Sort(StringComparer.Ordinal);
        Assert.True(upward.Count == 0,
            $"{upward.Count} reference(s) point up inside Play ({string.Join(" -> ", PlayFolders.TopDown)}):\n" +
            string.Join("\n", upward));
    }

    [Fact]
    public void EveryFileDeclaresTheNamespaceOfItsFolder()
    {
        var source = Path.Combine(RepositoryRoot(), "src", "Game");
        var wrong = new StringBuilder();
        foreach (var file in Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file).Replace('\\', '/');
            // Build output holds generated sources that do not follow the folder rule.
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal)) continue;
            var folder = Path.GetDirectoryName(relative)!.Replace('\\', '/');
            // Play/Ui/Cursor gives RunningSum.Game.Play.Ui.Cursor; a file directly in src/Game
            // gives RunningSum.Game.
            var expected = "RunningSum.Game" + (folder.Length == 0 ? "" : "." + folder.Replace('/', '.'));
            // Multiline lets ^ match after the usings. Only the first declaration at the start of
            // a line counts.
            var match = Regex.Match(File.ReadAllText(file), @"^namespace\s+([\w.]+)", RegexOptions.Multiline);
            var actual = match.Success ? match.Groups[1].Value : "(none)";
            if (actual != expected) wrong.AppendLine($"{relative}: namespace {actual}, folder says {expected}");
        }
        Assert.True(wrong.Length == 0, wrong.ToString());
    }

    private static string RepositoryRoot()
    {
        // Tests run from a build output folder, so the search climbs until it meets the solution
        // file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RunningSum.sln"))) return dir.FullName;
        throw new InvalidOperationException("RunningSum.sln not found above " + AppContext.BaseDirectory);
    }
}
