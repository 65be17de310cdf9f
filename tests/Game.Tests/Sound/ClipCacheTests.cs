/*
 * Exercises the clip cache: least-recently-requested eviction, reference holds, deferred loads,
 * failed names and native buffers. Load returns an entry at once and puts it at the front, while
 * finished loads and evictions are handled in ManualUpdate, so tests call it before they look at
 * the outcome. The fake loader records requests and unloads, and its Deferred switch keeps later
 * requests pending until they are completed by hand. A length of 0 from GetClipLength serves as
 * the sign that a name has left the cache.
 */
using RunningSum.Engine.Audio;
using RunningSum.Game.Services.Sound;

namespace RunningSum.Game.Tests.Sound;

public sealed class ClipCacheTests
{
    /// <summary>
    /// Builds a cache over a fake loader that knows clips of one second each, so a cached, loaded
    /// clip reports length 1. The native plugin is initialised so that buffers can be made.
    /// </summary>
    private static (SoundManager.ClipManager Cache, FakeAssetLoader Loader, SilentNativeAudio Native) Make(int size = 32, string? root = null, int clips = 40)
    {
        var loader = new FakeAssetLoader();
        for (int i = 0; i < clips; i++) loader.WithClip(Join(root, Name(i)), 1.0);
        var native = new SilentNativeAudio();
        native.Initialize();
        return (new SoundManager.ClipManager(root, size, loader, native), loader, native);
    }

    private static string Name(int i) => "Sounds/c" + i;

    /// <summary>
    /// The loader is asked for rooted paths, so the clips have to be registered under the same
    /// joined form.
    /// </summary>
    private static string Join(string? root, string name) => string.IsNullOrEmpty(root) ? name : root + "/" + name;

    /// <summary>
    /// The count may exceed the size between updates: 33 entries right after the load, 32 after
    /// ManualUpdate. Clip 0 goes because it was requested first and not again.
    /// </summary>
    [Fact]
    public void ClipBeyondTheSizeEvictsTheLeastRecentlyRequestedAtTheNextUpdate()
    {
        var (cache, loader, _) = Make();
        for (int i = 0; i < 32; i++) cache.Load(Name(i), false);
        cache.ManualUpdate(0f);
        // Keeps clip 32 pending, which shows that room is made for it without waiting for its
        // load.
        loader.Deferred = true;

        cache.Load(Name(32), false);
        Assert.Equal(33, cache.Count);
        cache.ManualUpdate(0f);

        Assert.Equal(32, cache.Count);
        Assert.True(cache.IsLoading(Name(32)), "the new clip is still loading and stays");
        Assert.False(cache.IsLoading(Name(0)));
        Assert.Equal(0f, cache.GetClipLength(Name(0)));
        Assert.Equal(1f, cache.GetClipLength(Name(1)));
        Assert.Contains(loader.Unloaded, a => a is AudioClip c && c.Name == Name(0));
    }

    /// <summary>
    /// With size 3 the order from the front is 2, 1, 0 and becomes 0, 2, 1 after the repeated
    /// request. Clip 3 then pushes out 1 and clip 4 pushes out 2, leaving 4, 3, 0.
    /// </summary>
    [Fact]
    public void RequestingACachedClipMovesItToTheFrontSoItIsEvictedLast()
    {
        var (cache, _, _) = Make(size: 3);
        for (int i = 0; i < 3; i++) cache.Load(Name(i), false);
        cache.ManualUpdate(0f);
        cache.Load(Name(0), false);

        cache.Load(Name(3), false);
        cache.ManualUpdate(0f);
        cache.Load(Name(4), false);
        cache.ManualUpdate(0f);

        Assert.Equal(1f, cache.GetClipLength(Name(0)));
        Assert.Equal(0f, cache.GetClipLength(Name(1)));
        Assert.Equal(0f, cache.GetClipLength(Name(2)));
    }

    /// <summary>
    /// The size is a target and not a hard limit: four referenced clips stay in a cache of size 2.
    /// Releasing one lets the next update drop that one, and the count stops at 3.
    /// </summary>
    [Fact]
    public void HeldClipsAreSkippedAndTheCacheMayStayAboveItsSize()
    {
        var (cache, _, _) = Make(size: 2);
        var held = new List<SoundManager.Clip>();
        for (int i = 0; i < 4; i++)
        {
            var clip = cache.Load(Name(i), false);
            clip.Refer();
            held.Add(clip);
        }
        cache.ManualUpdate(0f);
        Assert.Equal(4, cache.Count);

        held[1].Release();
        cache.ManualUpdate(0f);
        Assert.Equal(3, cache.Count);
        Assert.Equal(0f, cache.GetClipLength(Name(1)));
    }

    /// <summary>
    /// Clip 0 is the oldest entry and the size is 1, yet its load is still open. Eviction must pass
    /// over it.
    /// </summary>
    [Fact]
    public void LoadingClipIsNeverEvictedEvenAtTheBack()
    {
        var (cache, loader, _) = Make(size: 1);
        loader.Deferred = true;
        cache.Load(Name(0), false);
        // Turning the switch off affects the requests that follow; clip 0 stays pending.
        loader.Deferred = false;
        cache.Load(Name(1), false);
        cache.Load(Name(2), false);
        cache.ManualUpdate(0f);

        Assert.True(cache.IsLoading(Name(0)));
        cache.UnloadUnused();
        cache.TryUnload(Name(0));
        Assert.True(cache.IsLoading(Name(0)), "neither UnloadUnused nor TryUnload drop a loading clip");
        Assert.Equal(1, loader.RequestCount(Name(0)));
    }

    [Fact]
    public void SecondRequestWhileLoadingReturnsTheSameClip()
    {
        var (cache, loader, _) = Make();
        loader.Deferred = true;
        var first = cache.Load(Name(0), false);
        var second = cache.Load(Name(0), false);
        Assert.Same(first, second);
        Assert.Equal(1, loader.RequestCount(Name(0)));
    }

    /// <summary>
    /// A failed entry stays cached, so asking again returns the same object without another load.
    /// It can be evicted like a loaded one, and after that the name is requested afresh, giving a
    /// new object and a second request.
    /// </summary>
    [Fact]
    public void FailedNameIsNotRetriedUntilItsEntryIsEvicted()
    {
        var (cache, loader, _) = Make(size: 1);
        var failed = cache.Load("Sounds/none", false);
        cache.ManualUpdate(0f);
        Assert.Equal("can't load asset name=Sounds/none", failed.Exception?.Message);
        Assert.False(failed.Loading);

        Assert.Same(failed, cache.Load("Sounds/none", false));
        cache.ManualUpdate(0f);
        Assert.Equal(1, loader.RequestCount("Sounds/none"));

        // With size 1 this newer clip pushes the failed entry out at the update.
        cache.Load(Name(0), false);
        cache.ManualUpdate(0f);
        Assert.Equal(1, cache.Count);
        var again = cache.Load("Sounds/none", false);
        Assert.NotSame(failed, again);
        Assert.Equal(2, loader.RequestCount("Sounds/none"));
    }

    /// <summary>
    /// The asset is a string, so the load itself succeeds and the type check fails; the message
    /// carries the runtime type name and no audio clip is kept.
    /// </summary>
    [Fact]
    public void AssetOfAnotherKindFailsWithItsTypeName()
    {
        var (cache, loader, _) = Make();
        loader.WithAsset("Sounds/text", "not a sound");
        var clip = cache.Load("Sounds/text", false);
        cache.ManualUpdate(0f);
        Assert.Equal("the asset is not AudioClip type=String", clip.Exception?.Message);
        Assert.Null(clip.AudioClip);
    }

    /// <summary>
    /// The slash is inserted without looking at the root's end, so "Pack/" yields a double slash.
    /// The entry keeps the name without the root, since callers look it up by that name.
    /// </summary>
    [Theory]
    [InlineData(null, "Sounds/a", "Sounds/a")]
    [InlineData("", "Sounds/a", "Sounds/a")]
    [InlineData("Pack", "Sounds/a", "Pack/Sounds/a")]
    [InlineData("Pack/", "Sounds/a", "Pack//Sounds/a")]
    public void RootPathIsJoinedWithOneSlash(string? root, string name, string expectedPath)
    {
        var loader = new FakeAssetLoader();
        var cache = new SoundManager.ClipManager(root, 32, loader, new SilentNativeAudio());
        var clip = cache.Load(name, false);
        Assert.Equal(expectedPath, Assert.Single(loader.Requests));
        Assert.Equal(name, clip.Name);
    }

    [Fact]
    public void UncachedNameIsNotLoadingAndHasNoLength()
    {
        var (cache, _, _) = Make();
        Assert.False(cache.IsLoading("Sounds/unknown"));
        Assert.Equal(0f, cache.GetClipLength("Sounds/unknown"));
    }

    /// <summary>
    /// For a clip that is already loaded, the native buffer is made within the request. For one
    /// still loading, the wish is remembered and met at the update after the load completes, so the
    /// count goes 1, then 2.
    /// </summary>
    [Fact]
    public void NativeBufferIsMadeWhenALaterRequestAsksForIt()
    {
        var (cache, loader, native) = Make();
        var loaded = cache.Load(Name(0), false);
        cache.ManualUpdate(0f);
        Assert.Equal(0, native.BufferCount);
        cache.Load(Name(0), true);
        Assert.Equal(1, native.BufferCount);
        Assert.NotNull(loaded.GetNativeAudioPointer());

        loader.Deferred = true;
        cache.Load(Name(1), false);
        cache.Load(Name(1), true);
        Assert.Equal(1, native.BufferCount);
        loader.Complete(Name(1));
        cache.ManualUpdate(0f);
        Assert.Equal(2, native.BufferCount);
    }

    /// <summary>
    /// Each call gives up one hold. With two references the first call leaves the clip cached, the
    /// second brings the count to zero and unloads it, and the last finds no entry and does
    /// nothing.
    /// </summary>
    [Fact]
    public void TryUnloadGivesUpAHoldAndUnloadsWhenFree()
    {
        var (cache, _, _) = Make();
        var clip = cache.Load(Name(0), false);
        cache.ManualUpdate(0f);
        clip.Refer();
        clip.Refer();
        cache.TryUnload(Name(0));
        Assert.Equal(1, cache.Count);
        cache.TryUnload(Name(0));
        Assert.Equal(0, cache.Count);
        cache.TryUnload(Name(0));
    }

    /// <summary>
    /// Disposing must hand the three loaded assets back to the loader as well as clear the entries.
    /// </summary>
    [Fact]
    public void DisposeEmptiesTheCache()
    {
        var (cache, loader, _) = Make();
        for (int i = 0; i < 3; i++) cache.Load(Name(i), false);
        cache.ManualUpdate(0f);
        cache.Dispose();
        Assert.Equal(0, cache.Count);
        Assert.Equal(3, loader.Unloaded.Count);
    }
}
