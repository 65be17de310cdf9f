using RunningSum.Engine.Audio;

namespace RunningSum.Game.Services.Sound;

public sealed partial class SoundManager
{
    /// <summary>
    /// The clip cache: loads clips by name without blocking, shares one clip among all channels that play it,
    /// ranks clips by their last request and, once per update, evicts the least recently requested clips that
    /// nothing holds while more than <c>cacheSize</c> are cached.
    /// </summary>
    public sealed class ClipManager : IDisposable
    {
        private Dictionary<string, Clip>? clips = new(StringComparer.Ordinal);
        private LinkedList<Clip>? rankedClips = new();
        private readonly int cacheSize;
        private readonly string rootPath;
        private readonly IAssetLoader loader;
        private readonly INativeAudio native;

        /// <param name="rootPath">Prefix of every resource path; "/" is appended unless it is null or empty.</param>
        /// <param name="cacheSize">Number of cached clips above which unheld clips are evicted.</param>
        /// <param name="loader">Where clips are loaded from and returned to.</param>
        /// <param name="native">Plugin that native buffers are made in.</param>
        public ClipManager(string? rootPath, int cacheSize, IAssetLoader loader, INativeAudio native)
        {
            // NOTE: a root path that already ends in "/" gets a second one; names are joined exactly as given.
            this.rootPath = string.IsNullOrEmpty(rootPath) ? string.Empty : rootPath + "/";
            this.cacheSize = cacheSize;
            this.loader = loader;
            this.native = native;
        }

        /// <summary>Number of cached clips; 0 once disposed.</summary>
        public int Count => clips?.Count ?? 0;

        /// <summary>Cached clips from the most to the least recently requested (for inspection).</summary>
        internal LinkedList<Clip>? Ranked => rankedClips;

        /// <summary>
        /// The clip for <paramref name="name"/>, loading it when it is not cached, and moved to the front of the
        /// ranking. Always a clip: loading, loaded, or failed (a failed clip is not retried until it is evicted).
        /// </summary>
        public Clip Load(string name, bool useNativeAudio)
        {
            if (clips!.TryGetValue(name, out var cached))
            {
                rankedClips!.Remove(cached.ListNode);
                rankedClips.AddFirst(cached.ListNode);
                if (useNativeAudio) cached.GetNativeAudioPointer();
                return cached;
            }
            var clip = new Clip(name, loader.LoadAsync(rootPath + name), useNativeAudio, loader, native);
            clips.Add(name, clip);
            rankedClips!.AddFirst(clip.ListNode);
            return clip;
        }

        /// <summary>Completes loads, then evicts unheld, loaded or failed clips from the back while over the size. Once per frame.</summary>
        public void ManualUpdate(float deltaTime)
        {
            if (rankedClips is null) return;
            for (var node = rankedClips.First; node is not null; node = node.Next) node.Value.ManualUpdate(deltaTime);

            var current = rankedClips.Last;
            while (current is not null && rankedClips.Count > cacheSize)
            {
                var previous = current.Previous;
                var clip = current.Value;
                if (clip.ReferenceCount <= 0 && !clip.Loading) Unload(clip);
                current = previous;
            }
        }

        /// <summary>Unloads every clip that is neither held nor loading, whatever the size.</summary>
        public void UnloadUnused()
        {
            if (rankedClips is null) return;
            var current = rankedClips.First;
            while (current is not null)
            {
                var next = current.Next;
                if (current.Value.ReferenceCount <= 0 && !current.Value.Loading) Unload(current.Value);
                current = next;
            }
        }

        /// <summary>Gives up one hold on the named clip and unloads it when nothing holds it and it is not loading.</summary>
        public void TryUnload(string name)
        {
            if (clips is null || !clips.TryGetValue(name, out var clip)) return;
            clip.Release();
            if (clip.ReferenceCount <= 0 && !clip.Loading) Unload(clip);
        }

        /// <summary>True when the named clip is cached and still loading.</summary>
        public bool IsLoading(string name) => clips is not null && clips.TryGetValue(name, out var clip) && clip.Loading;

        /// <summary>Length in seconds of the named clip; 0 when it is not cached or not loaded.</summary>
        public float GetClipLength(string name) => clips is not null && clips.TryGetValue(name, out var clip) ? clip.Length : 0f;

        /// <summary>Removes one clip from the cache and disposes of it.</summary>
        public void Unload(Clip clip)
        {
            if (clips is null || rankedClips is null) return;
            clips.Remove(clip.Name);
            if (clip.ListNode.List == rankedClips) rankedClips.Remove(clip.ListNode);
            clip.Dispose();
        }

        /// <summary>Disposes of every clip, front to back, and drops the containers; the cache is not used afterwards.</summary>
        public void Dispose()
        {
            if (rankedClips is null) return;
            for (var node = rankedClips.First; node is not null; node = node.Next) node.Value.Dispose();
            clips = null;
            rankedClips = null;
        }
    }
}
