/*
 * Runs TelemetryProgram.RunAsync on the arguments and returns its result as exit code.
 */
using RunningSum.Tools.Telemetry;

return await TelemetryProgram.RunAsync(args, Console.Out, Console.Error);
