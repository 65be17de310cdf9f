namespace RunningSum.Tools.SoundGen.Synthesis;

/// <summary>Amplitude envelopes as functions of time in seconds since the note began.</summary>
public static class Envelope
{
    /// <summary>Linear rise over <paramref name="attack"/> seconds, then exponential decay with time constant <paramref name="tau"/> seconds.</summary>
    public static double Percussive(double t, double attack, double tau)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return Math.Exp(-(t - attack) / tau);
    }

    /// <summary>
    /// Attack, decay to <paramref name="sustain"/> (0–1), hold until <paramref name="duration"/>, then linear release;
    /// all times in seconds.
    /// </summary>
    public static double Adsr(double t, double duration, double attack, double decay, double sustain, double release)
    {
        if (t < 0) return 0;
        double level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1 - (1 - sustain) * (t - attack) / decay;
        else level = sustain;
        if (t <= duration) return level;
        double held = Adsr(duration, duration, attack, decay, sustain, release);
        double r = (t - duration) / release;
        return r >= 1 ? 0 : held * (1 - r);
    }
}
