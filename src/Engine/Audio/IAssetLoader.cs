namespace RunningSum.Engine.Audio;

/// <summary>Loads assets by resource path without asking for a type, and takes them back.</summary>
public interface IAssetLoader
{
    /// <summary>Starts loading the asset at <paramref name="path"/> (relative to the content root, no extension); never blocks.</summary>
    AssetRequest LoadAsync(string path);

    /// <summary>Releases an asset this loader produced.</summary>
    void Unload(object asset);
}
