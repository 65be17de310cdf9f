/*
 * Runs the collector host, whose result becomes the process exit code.
 */
using RunningSum.Collector.Hosting;

return await CollectorHost.RunAsync(args);
