namespace RunningSum.Engine.Audio;

/// <summary>Handle of a buffer loaded into the native audio plugin.</summary>
/// <param name="Id">Plugin-defined identifier, positive for a loaded buffer.</param>
/// <param name="Length">Duration of the buffer in seconds.</param>
public readonly record struct NativeAudioBuffer(int Id, float Length);
