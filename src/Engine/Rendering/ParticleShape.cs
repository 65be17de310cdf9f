namespace RunningSum.Engine.Rendering;

/// <summary>How a particle is drawn.</summary>
public enum ParticleShape
{
    /// <summary>A soft round glow facing the camera (sparkles, dust), blended additively.</summary>
    Glow,

    /// <summary>A flat coloured rectangle that tumbles in space (confetti), blended by alpha.</summary>
    Flake,
}
