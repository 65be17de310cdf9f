namespace RunningSum.Tools.SoundGen.Synthesis;

/// <summary>A stateful sample-by-sample effect (filter, delay, reverb).</summary>
public interface IProcessor
{
    /// <summary>Consumes one input sample and returns one output sample.</summary>
    float Process(float x);
}
