namespace RunningSum.Engine.Audio;

/// <summary>Handle of a native voice; <see cref="IsValid"/> is false when the plugin could not provide one.</summary>
/// <param name="IsValid">The handle refers to a voice.</param>
/// <param name="Index">Voice index within the plugin.</param>
public readonly record struct NativeAudioSource(bool IsValid, int Index);
