/*
 * Checks that setting a renderer's single material leaves arrays and materials held by others
 * alone. One test hands the same array to two renderers and recolours the first; the other reads
 * Material, which gives the renderer a copy of its own, and then sets a shared material over it.
 */
using RunningSum.Engine.Rendering;

namespace RunningSum.Engine.Tests.Behaviour;

/// <summary>Material slots of a renderer: one material set again and again, and arrays shared between renderers.</summary>
public sealed class MeshRendererMaterialTests
{
    private static readonly Material Red = new("red", new Color4(1, 0, 0));
    private static readonly Material Blue = new("blue", new Color4(0, 0, 1));

    [Fact]
    public void RecolouringWithOneMaterialNeverChangesAnArraySharedWithOtherRenderers()
    {
        var scene = TestScenes.Host().Scene;
        var shared = new[] { Red, Red };
        var first = scene.CreateNode("first").AddComponent<MeshRenderer>();
        var second = scene.CreateNode("second").AddComponent<MeshRenderer>();
        first.SharedMaterials = shared;
        second.SharedMaterials = shared;

        // Setting more than once matters: a renderer that reuses its array for later sets must not
        // pick the one it was handed.
        first.SharedMaterial = Blue;
        first.SharedMaterial = Red;
        first.SharedMaterial = Blue;

        Assert.Equal(new[] { Red, Red }, shared);
        Assert.Same(shared, second.SharedMaterials);
        Assert.Equal(new[] { Blue }, first.SharedMaterials);
        // Slot 1 lies past the end of the one-element array, yet it must still yield Blue.
        Assert.Same(Blue, first.MaterialFor(1));
    }

    [Fact]
    public void AMaterialSetAfterAnOwnCopyIsCopiedAfreshWhenTheOwnCopyIsAskedForAgain()
    {
        var renderer = TestScenes.Host().Scene.CreateNode("r").AddComponent<MeshRenderer>();
        renderer.SharedMaterial = Red;
        renderer.SharedMaterial = Red;
        var own = renderer.Material;

        renderer.SharedMaterial = Blue;
        renderer.SharedMaterial = Blue;

        Assert.Same(Blue, renderer.SharedMaterial);
        var copy = renderer.Material;
        Assert.Equal("blue", copy.Name);
        Assert.NotSame(Blue, copy);
        Assert.NotSame(own, copy);
    }
}
