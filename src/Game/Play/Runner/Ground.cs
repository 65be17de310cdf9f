using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Play.Runner;

/// <summary>A stretch of road. Its only behaviour is the choice of colour scheme.</summary>
public sealed class Ground : Component
{
    private MeshRenderer? _meshRenderer;
    private Material? _newMaterial;

    /// <summary>The road's renderer.</summary>
    public MeshRenderer? MeshRenderer => _meshRenderer;

    /// <summary>Authors the road's renderer and the material of the new colour scheme.</summary>
    public void Setup(MeshRenderer meshRenderer, Material? newMaterial)
    {
        _meshRenderer = meshRenderer;
        _newMaterial = newMaterial;
    }

    /// <summary>With true the road gets the material of the new colour scheme; with false nothing changes.</summary>
    public void SetNewMaterial(bool newMaterial)
    {
        if (newMaterial && _meshRenderer is not null && _newMaterial is not null)
            _meshRenderer.SharedMaterial = _newMaterial;
    }
}
