using RunningSum.Engine.Content;
using RunningSum.Engine.Logging;

namespace RunningSum.Engine.Audio;

/// <summary>
/// Untyped asset loads over the content root: "{path}.wav" or "{path}.ogg" becomes an <see cref="AudioClip"/>,
/// "{path}.json" or "{path}.txt" a string. Files are read and their headers checked on a worker thread.
/// </summary>
public sealed class ContentAssetLoader : IAssetLoader
{
    private static readonly string[] AudioExtensions = [".wav", ".ogg"];
    private static readonly string[] TextExtensions = [".json", ".txt"];

    private readonly ResourceLoader _resources;

    public ContentAssetLoader(ResourceLoader resources) => _resources = resources;

    public AssetRequest LoadAsync(string path)
    {
        if (_resources.Exists(path, AudioExtensions))
        {
            var file = _resources.Resolve(path, AudioExtensions)!;
            return new AssetRequest(path, Task.Run<object?>(() => ReadClip(path, file, _resources)));
        }
        if (_resources.Exists(path, TextExtensions))
        {
            var file = _resources.Resolve(path, TextExtensions)!;
            return new AssetRequest(path, Task.Run<object?>(() => _resources.ReadTextFile(file)));
        }
        return new AssetRequest(path, Task.FromResult<object?>(null));
    }

    public void Unload(object asset)
    {
        if (asset is AudioClip clip) clip.Unload();
    }

    private static AudioClip? ReadClip(string path, string file, ResourceLoader resources)
    {
        try
        {
            return resources.ReadBytes(file) is { } bytes ? AudioClipDecoder.Decode(path, bytes) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Logged from the worker: the log queues it for the main thread.
            Log.Error("Cannot read sound " + file + ": " + e.Message);
            return null;
        }
    }
}
