namespace RunningSum.Tools.Telemetry.Simulation;

public static class SimulateCommand
{
    public static int Run(string[] args, TextWriter output, TextWriter error) => 2;
}
