/*
 * Gives each round its own folder and database, so no round inherits rows or counters from the one
 * before. The calling thread plays the main thread: it pumps the queue until the dependency check
 * has answered, and only then logs events. It feeds the service just below its queue's capacity,
 * and a final flush closes the timed span.
 */
using System.Diagnostics;
using RunningSum.Engine.Platform;
using RunningSum.Game.Platform.Analytics;
using RunningSum.Game.Sdk.Analytics;
using RunningSum.Game.Services.Analytics;

namespace RunningSum.Game.Bench.Analytics;

/// <summary>
/// Events per second the SQLite writer commits when fed as fast as its queue allows: a level-end-sized
/// event (three float parameters) repeated, timed from the first hand-over to the last commit, in rounds.
/// </summary>
internal static class WriterThroughput
{
    public static int Run(int events, int rounds)
    {
        for (var round = 1; round <= rounds; round++)
        {
            var folder = Path.Combine(Path.GetTempPath(), "runningsum-throughput-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            var main = new MainThreadQueue();
            using (var service = new SqliteAnalyticsService(Path.Combine(folder, AnalyticsSchema.FileName), main))
            {
                DependencyStatus? status = null;
                service.CheckAndFixDependenciesAsync(s => status = s);
                // The callback sets status from within RunPending, so without this pumping the
                // loop would not end.
                while (status is null)
                {
                    Thread.Sleep(1);
                    main.RunPending();
                }
                // Built once, outside the timed span, and reused for each event.
                var parameters = new[]
                {
                    AnalyticsParameter.Of("level_time", 31.5), AnalyticsParameter.Of("avg_frame_time", 0.0167), AnalyticsParameter.Of("total_play_time", 812.25),
                };
                var clock = Stopwatch.StartNew();
                for (var i = 0; i < events; i++)
                {
                    service.LogEvent("level_end", parameters);
                    // Stays 16 short of capacity so that the producer waits instead of overfilling
                    // the queue; the dropped count printed below shows whether that held.
                    while (service.Backlog > SqliteAnalyticsService.DefaultCapacity - 16)
                        Thread.Yield();
                }
                // Inside the timed span, so events still queued after the loop count with their
                // commit time.
                service.Flush(TimeSpan.FromMinutes(5));
                var seconds = clock.Elapsed.TotalSeconds;
                Console.WriteLine($"round {round}: {service.EventsWritten} events committed in {seconds:F3} s = {service.EventsWritten / seconds:F0} events/s, {service.EventsDropped} dropped");
            }
            // Comes after the using block, which has disposed the service and its hold on the
            // database file.
            Directory.Delete(folder, true);
        }
        return 0;
    }
}
