/*
 * Builds each scene registered in ShowcaseScenes.All the way the program does, runs it on a
 * HeadlessHost and fails if anything was logged as an error or thrown. Every scene name becomes
 * one theory case with its own scene and data directory. Log messages reach the test through a
 * handler on the process-wide log, which has to be attached before the scene is built and removed
 * afterwards.
 */
using RunningSum.Cli;
using RunningSum.Engine.Audio;
using RunningSum.Engine.Content;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Storage;
using RunningSum.Showcase;

namespace RunningSum.Tests.Showcase;

/// <summary>
/// Showcase scenes log into the process-wide log and bind its main thread, so they run alone, never
/// beside another test that logs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShowcaseCollection
{
    /// <summary>
    /// The collection definition and the test class share this constant; if the two names differed,
    /// the class would lose the ban on parallel runs.
    /// </summary>
    public const string Name = "Showcase scenes";
}

/// <summary>Every showcase scene builds headless, as the program builds it, and plays two seconds without a logged error.</summary>
[Collection(ShowcaseCollection.Name)]
public sealed class ShowcaseSmokeTests
{
    private const int Frames = 120;

    public static TheoryData<string> SceneNames()
    {
        // The cases come from the registry itself, so a newly registered scene is tested without a
        // change here.
        var names = new TheoryData<string>();
        foreach (var name in ShowcaseScenes.All.Keys)
            names.Add(name);
        return names;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void ShowcaseScenePlaysWithoutLoggedErrors(string name)
    {
        var dataDir = Directory.CreateTempSubdirectory("runningsum-showcase-").FullName;
        var errors = new List<string>();
        LogHandler onLog = (text, stackTrace, level) =>
        {
            if (level is LogLevel.Error or LogLevel.Exception)
                errors.Add(level + ": " + text + (stackTrace.Length > 0 ? "\n" + stackTrace : string.Empty));
        };
        Log.BindMainThread();
        Log.MessageReceived += onLog;
        var scene = new Scene();
        try
        {
            // A failed assertion inside this try block is caught below like any other exception
            // and ends up in the error list, so the final assertion reports it together with the
            // logged errors.
            var options = CommandLine.Parse(new[] { "--headless", "--scene", name, "--data-dir", dataDir }, out var error);
            Assert.True(options is not null, "the command line was refused: " + error);
            using var audio = new SilentAudioBackend();
            var contentRoot = ResourceLoader.FindContentRoot();
            Assert.True(Directory.Exists(contentRoot), "no content folder at " + contentRoot);
            var context = GameProgram.CreateContext(scene, options, contentRoot, dataDir, audio);

            ShowcaseScenes.All[name](scene, context);
            scene.Screen.Headless = true;
            var host = new HeadlessHost(scene);
            host.Run(Frames);
            // Messages still pending must be delivered while onLog is attached, or an error from
            // the last frames would go unnoticed.
            Log.FlushPending();
            scene.Clear();
        }
        catch (Exception e)
        {
            errors.Add("thrown: " + e);
        }
        finally
        {
            // The event outlives this test; a handler left on it would go on collecting messages
            // from later cases.
            Log.MessageReceived -= onLog;
            // A folder that cannot be removed because of an IOException is left behind, so cleanup
            // trouble does not hide the scene's own result.
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }

        // This check stands outside the try block because the catch there would swallow its
        // failure.
        Assert.True(errors.Count == 0, "scene '" + name + "' logged:\n" + string.Join("\n", errors));
    }
}
