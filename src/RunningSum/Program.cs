using System.Diagnostics;
using RunningSum;
using RunningSum.Cli;
using RunningSum.Desktop;
using RunningSum.Desktop.Audio;
using RunningSum.Engine.Audio;
using RunningSum.Engine.Content;
using RunningSum.Engine.Core;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Platform;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Storage;
using RunningSum.Game.Platform.Analytics;
using RunningSum.Game.Play.Ui;
using RunningSum.Game.Play.Ui.Screens;
using RunningSum.Game.Sdk.Analytics;
using RunningSum.Game.Services.Analytics;
using RunningSum.Game.Services.Diagnostics;
using RunningSum.Replay;
using RunningSum.Showcase;

StartupTrace.Mark("main");
var options = CommandLine.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine("RunningSum: " + error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (options.Version)
{
    Console.WriteLine("RunningSum " + ProgramVersion.Text);
    return 0;
}
return GameProgram.Run(options);

namespace RunningSum
{
    /// <summary>Start-up: data folder, logs, content, the scene, and the frame loop of the chosen host.</summary>
    public static class GameProgram
    {
        public static int Run(CommandLine options)
        {
            Log.BindMainThread();
            // Ctrl+C and a desktop's logout end the run as closing the window does: the loop stops, everything is saved.
            using var signals = ShutdownSignals.Listen();
            InputTrace? trace = null;
            if (options.Replay is { } replayPath)
            {
                trace = InputTrace.Load(replayPath, out var traceError);
                if (trace is null)
                {
                    Console.Error.WriteLine("RunningSum: cannot replay " + LogText.Cut(replayPath) + ": " + traceError);
                    return 2;
                }
                // A replay reproduces the recorded run: its seed, its bot (and how it played) and its window size.
                options.ApplyTrace(trace.Seed, trace.Autoplay, trace.Player, trace.Width, trace.Height);
            }
            var dataDir = Path.GetFullPath(options.DataDir ?? DataFolder.Default());
            try
            {
                Directory.CreateDirectory(dataDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("RunningSum: cannot use the data folder " + dataDir + ": " + e.Message);
                return 1;
            }
            // Paths in the data folder are logged relative to it: the folder lies in the user's home.
            using var dataPaths = Log.ShortenPathsBelow(dataDir);
            using var console = new ConsoleLogSink(options.Headless ? LogLevel.Warning : LogLevel.Info);
            using var file = new FileLogSink(Path.Combine(dataDir, "log.txt"));

            var contentRoot = options.Content is { } given ? Path.GetFullPath(given) : ResourceLoader.FindContentRoot();
            if (!Directory.Exists(contentRoot))
            {
                Console.Error.WriteLine("RunningSum: content folder not found (looked for " + LogText.Cut(contentRoot) + ")");
                return options.Content is null ? 1 : 2;
            }
            using var contentPaths = Log.ShortenPathsBelow(contentRoot);
            StartupTrace.Mark("logs and content root");
            // The game scene's icons and serializers are prepared on worker threads while the audio device and the window open.
            Task<InterfaceIcons>? icons = null;
            if (!options.Headless && options.Scene is null)
            {
                StartupWarmUp.Begin();
                icons = InterfaceIcons.PaintAsync();
            }
            var scene = new Scene();
            if (options.SafeArea is { } insets)
                scene.Screen.SafeAreaInsets = insets;
            // Headless runs never touch the audio device; the silent back end still keeps time.
            using var audio = options.Headless ? new SilentAudioBackend() : RaylibAudioBackend.Open();
            StartupTrace.Mark("audio device");
            var context = CreateContext(scene, options, contentRoot, dataDir, audio, trace);
            context.Icons = icons;
            context.Signals = signals;
            StartupTrace.Mark("context and analytics");
            var statistics = context.Statistics;

            // The window comes before the scene: the services read the screen's size and dpi when the scene wakes.
            WindowBackend? window = null;
            if (!options.Headless)
            {
                try
                {
                    window = new WindowBackend(new WindowOptions(options.WindowWidth, options.WindowHeight, ShotFolder: dataDir));
                }
                catch (InvalidOperationException e)
                {
                    Console.Error.WriteLine("RunningSum: cannot open the window: " + e.Message);
                    return 1;
                }
                window.ApplyScreen(scene.Screen);
                StartupTrace.Mark("window");
            }

            if (options.Scene is { } name)
            {
                if (!ShowcaseScenes.All.TryGetValue(name, out var build))
                {
                    Console.Error.WriteLine("RunningSum: unknown scene '" + LogText.Cut(name) + "'; known: " + string.Join(", ", ShowcaseScenes.All.Keys));
                    window?.Dispose();
                    return 2;
                }
                build(scene, context);
                // A showcase is all play: every frame of it counts towards the allocation figures.
                statistics.Playing = true;
            }
            else
            {
                GameSceneFactory.Build(scene, context);
            }
            StartupTrace.Mark("scene built");

            var exitCode = window is null ? RunHeadless(scene, context) : RunWindowed(scene, context, window);
            context.Store.Save();
            // SDK threads stop and writers flush before the report, so that it and the stored records agree.
            foreach (var owned in context.Owned)
                owned.Dispose();
            // Everything logged so far reaches the database before the report counts it.
            if (context.Analytics is { } analytics && !analytics.Flush(TimeSpan.FromSeconds(10)) && analytics.EventsWritten > 0)
                Log.Warning("Analytics: not every queued event was written within 10 s");
            // The upload's last round sends what the run wrote, within its own budget of a second.
            context.Uploader?.Dispose();
            // What the upload logged from its own thread since the last frame reaches the log before the report.
            Log.FlushPending();
            if (options.Report is { } reportPath)
                RunReport.Write(reportPath, context, scene);
            context.Analytics?.Dispose();
            // Components release their sounds and native handles before the device closes.
            scene.Clear();
            return exitCode;
        }

        /// <summary>
        /// The context of a run and the services every scene finds: run statistics, content, the store, the
        /// audio back end and the asset loader over the content folder.
        /// </summary>
        public static ProgramContext CreateContext(Scene scene, CommandLine options, string contentRoot, string dataDir, IAudioBackend audio, InputTrace? trace = null)
        {
            var context = new ProgramContext(options, new ResourceLoader(contentRoot), new KeyValueStore(Path.Combine(dataDir, "prefs.json")), dataDir, new RunStatistics())
            {
                Trace = trace,
            };
            scene.Random.Reseed(options.Seed);
            // Headless frames advance simulated time; wall-clock measurements of the services follow them.
            if (options.Headless)
                scene.Time = new SimulatedTimeProvider(scene.Clock);
            // The desktop has no vibrator; the pulses the game asks for are kept for the diagnostics overlay.
            scene.Services.Add<IVibrationBackend>(new RecordingVibrationBackend(hasVibrator: false, scene.Time));
            context.Analytics = new SqliteAnalyticsService(Path.Combine(dataDir, AnalyticsSchema.FileName), scene.MainThread, time: scene.Time);
            scene.Services.Add<IAnalyticsService>(context.Analytics);
            scene.Services.Add(context.Statistics);
            scene.Services.Add(new BuildInfo(ProgramVersion.Text));
            scene.Services.Add(context.History);
            scene.Services.Add(context.Resources);
            scene.Services.Add(context.Store);
            scene.Services.Add<IAudioBackend>(audio);
            scene.Services.Add<IAssetLoader>(new ContentAssetLoader(context.Resources));
            return context;
        }

        /// <summary>
        /// Steps the scene by a fixed time instead of the real clock: a target rate of 60 gives
        /// about 0.0167 s a frame, and zero or less counts as 1. An explicit frame count wins;
        /// otherwise a level limit or a trace lifts the cap, because those end the loop by
        /// themselves.
        /// </summary>
        private static int RunHeadless(Scene scene, ProgramContext context)
        {
            scene.Screen.Headless = true;
            var frameSeconds = 1.0 / Math.Max(1, scene.Clock.TargetFrameRate);
            // Without a frame or level limit a headless run would never end; play one level's worth.
            var maxFrames = context.Options.Frames ?? (context.Options.Levels is null && context.Trace is null ? 600 : int.MaxValue);
            RunFrames(scene, context, new HeadlessBackend(), maxFrames, () => frameSeconds);
            return 0;
        }

        private static int RunWindowed(Scene scene, ProgramContext context, WindowBackend window)
        {
            using (window)
            {
                scene.Screen.Headless = false;
                var clock = Stopwatch.StartNew();
                var last = clock.Elapsed.TotalSeconds;
                RunFrames(scene, context, window, context.Options.Frames ?? int.MaxValue, () =>
                {
                    var now = clock.Elapsed.TotalSeconds;
                    var dt = now - last;
                    last = now;
                    return dt;
                }, () => window.CloseRequested);
                if (context.Options.Screenshot is { } shot && !window.SaveScreenshot(shot))
                    Log.Error("Could not write the screenshot " + shot);
                context.Statistics.FirstFrameMilliseconds = window.FirstFrameMilliseconds;
                scene.Services.Add(new RenderingInfo(window.PresetName, window.RenderScale, window.Samples, window.Width, window.Height));
                var (median, p99) = window.DrawTime;
                Log.Info("Rendering: preset " + window.PresetName + ", scale " + window.RenderScale + ", " + window.Samples + " samples (driver maximum " +
                         window.MaxSamples + "), window " + window.Width + "x" + window.Height + ", drawing " + median.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) +
                         " ms median, " + p99.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " ms p99");
            }
            return 0;
        }

        private static void RunFrames(Scene scene, ProgramContext context, IFrameBackend device, int maxFrames, Func<double> deviceSeconds, Func<bool>? closed = null)
        {
            IFrameBackend backend = device;
            ReplayBackend? replay = null;
            RecordingBackend? recorder = null;
            InputTrace? recording = null;
            if (context.Trace is { } trace)
            {
                replay = new ReplayBackend(device, trace);
                backend = replay;
            }
            else if (context.Options.Record is not null)
            {
                recording = new InputTrace
                {
                    Seed = context.Options.Seed,
                    Autoplay = context.Options.Autoplay,
                    Player = context.Options.Player,
                    Width = context.Options.WindowWidth,
                    Height = context.Options.WindowHeight,
                    StartLevelIndex = context.Store.GetInt(GameSceneFactory.LevelIndexKey, 0),
                };
                recorder = new RecordingBackend(device, recording, scene);
                backend = recorder;
            }
            var loop = new FrameLoop(scene, backend);
            var statistics = context.Statistics;
            var levelLimit = context.Options.Levels;
            var timer = new Stopwatch();
            var frameLog = FrameTimesLog.FromEnvironment();
            for (var frame = 0; frame < maxFrames; frame++)
            {
                if (closed?.Invoke() == true || context.QuitRequested)
                    break;
                if (context.Signals is { Requested: true } signals)
                {
                    Log.Info(signals.SignalName + " received: the game ends as when its window is closed (a second one within "
                             + ShutdownSignals.ForceWindow.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s ends it at once)");
                    break;
                }
                if (levelLimit is { } limit && context.History.LevelEnds >= limit)
                    break;
                if (context.Player?.WantsToStop(context.History.Levels) == true)
                    break;
                double dt;
                if (replay is not null)
                {
                    if (replay.NextFrameSeconds() is not { } recorded)
                        break;
                    dt = recorded;
                }
                else
                {
                    var measured = deviceSeconds();
                    dt = frame == 0 ? 0 : measured;
                }
                recorder?.BeginFrame(dt);
                var playingBefore = statistics.Playing;
                var before = GC.GetAllocatedBytesForCurrentThread();
                timer.Restart();
                loop.RunFrame(dt);
                statistics.RecordFrame(timer.Elapsed.TotalMilliseconds);
                frameLog?.Record(timer.Elapsed.TotalMilliseconds, context.History.LevelEnds, statistics.Playing);
                if (StartupTrace.Enabled && frame < 3)
                    StartupTrace.Mark("frame " + frame + " done, " + timer.Elapsed.TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " ms");
                // Only frames spent wholly in play count: level builds and the first frames' warm-up are not steady play.
                if (frame >= 120 && playingBefore && statistics.Playing)
                {
                    statistics.AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                    statistics.AllocationFrames++;
                }
            }
            frameLog?.Write();
            if (recording is not null && context.Options.Record is { } recordPath)
            {
                try
                {
                    recording.Save(recordPath);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("Could not write the recording " + recordPath + ": " + e.Message);
                }
            }
        }
    }
}
