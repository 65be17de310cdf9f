using RunningSum.Engine.Audio;
using RunningSum.Engine.Logging;

namespace RunningSum.Game.Services.Sound;

public sealed partial class SoundManager
{
    /// <summary>One cached sound: its load, its engine clip once loaded, an optional native buffer, and a count of holds.</summary>
    public sealed class Clip : IDisposable
    {
        private int referenceCount;
        private AssetRequest? loadRequest;
        private bool useNativeAudio;
        private AudioClip? audioClip;
        private NativeAudioBuffer? nativeAudioPointer;
        private readonly IAssetLoader loader;
        private readonly INativeAudio native;

        internal Clip(string name, AssetRequest loadRequest, bool useNativeAudio, IAssetLoader loader, INativeAudio native)
        {
            Name = name;
            this.loadRequest = loadRequest;
            this.useNativeAudio = useNativeAudio;
            this.loader = loader;
            this.native = native;
            ListNode = new LinkedListNode<Clip>(this);
        }

        /// <summary>The name it was requested by (without the root path).</summary>
        public string Name { get; }

        /// <summary>Why loading failed; stays set.</summary>
        public Exception? Exception { get; private set; }

        /// <summary>This clip's own node in the cache's ranking.</summary>
        public LinkedListNode<Clip> ListNode { get; }

        /// <summary>The loaded sound, or null while loading and after a failure.</summary>
        public AudioClip? AudioClip => audioClip;

        /// <summary>Number of holds; one per channel that plays or waits to play the clip. Not guarded against going below 0.</summary>
        public int ReferenceCount => referenceCount;

        /// <summary>True while there is neither a loaded sound nor an error.</summary>
        public bool Loading => audioClip is null && Exception is null;

        /// <summary>Length in seconds; 0 while not loaded (also after a failure).</summary>
        public float Length => audioClip?.Length ?? 0f;

        /// <summary>True while something holds the clip.</summary>
        public bool Referenced => referenceCount > 0;

        /// <summary>True when a native buffer is wanted for this clip.</summary>
        internal bool UseNativeAudio => useNativeAudio;

        public void Refer() => referenceCount++;

        public void Release() => referenceCount--;

        /// <summary>The clip's native buffer, made now when the sound is loaded, else when its load completes; null until then.</summary>
        public NativeAudioBuffer? GetNativeAudioPointer()
        {
            useNativeAudio = true;
            if (nativeAudioPointer is not null) return nativeAudioPointer;
            if (audioClip is not null)
            {
                nativeAudioPointer = native.LoadBuffer(audioClip);
                return nativeAudioPointer;
            }
            return null;
        }

        /// <summary>Completes the load once its request is done; failures are logged and kept.</summary>
        public void ManualUpdate(float deltaTime)
        {
            if (!Loading || loadRequest is null || !loadRequest.IsDone) return;
            var asset = loadRequest.Asset;
            if (asset is null)
            {
                Exception = new FileNotFoundException("can't load asset name=" + Name);
                Log.Error(Exception.Message);
                return;
            }
            if (asset.GetType() == typeof(AudioClip))
            {
                audioClip = (AudioClip)asset;
            }
            else
            {
                Exception = new InvalidDataException("the asset is not AudioClip type=" + asset.GetType().Name);
                Log.Error(Exception.Message);
            }
            if (useNativeAudio) GetNativeAudioPointer();
        }

        /// <summary>
        /// Gives the loaded asset back to the loader and drops the request. The native buffer stays with the plugin,
        /// which releases all buffers when it shuts down.
        /// </summary>
        public void Dispose()
        {
            if (loadRequest is { IsDone: true, Asset: { } asset }) loader.Unload(asset);
            loadRequest = null;
        }

        public override string ToString() => Name;
    }
}
