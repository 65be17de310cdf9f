namespace RunningSum.Audio.Tests;

/// <summary>raylib has one audio device per process and the tests share the default sink: they run one at a time.</summary>
[CollectionDefinition(nameof(AudioDevice), DisableParallelization = true)]
public sealed class AudioDevice : ICollectionFixture<AudioServer>;
