using BrickHaul.Platform;

namespace BrickHaul.Game.Demolition;

/// <summary>A brick of the pool; <see cref="Setup"/> paints every listed renderer in one colour.</summary>
public sealed class BrickObject : Component
{
    /// <summary>The renderers that take the brick colour; the brick template lists at least one.</summary>
    public List<MeshRenderer> _bricksMat = new();

    // Made with the brick (the pool makes its bricks ahead), so the first colouring allocates nothing in play.
    private Material? _freshMaterial;

    protected override void OnCreated()
    {
        if (_bricksMat.Count > 0 && _bricksMat[0] != null) _freshMaterial = _bricksMat[0].Material.Copy();
    }

    /// <summary>Gives the brick a new material of its own, a copy of the first renderer's, in <paramref name="color"/>.</summary>
    public void Setup(Rgba color)
    {
        if (_bricksMat.Count == 0) throw new InvalidOperationException($"The brick '{SceneObject.Name}' lists no renderers to colour; its template needs at least one in _bricksMat.");
        // The one made ahead is a copy no renderer has used yet; after it, each call copies anew.
        Material material = _freshMaterial ?? _bricksMat[0].Material.Copy();
        _freshMaterial = null;
        material.Color = color;
        for (int i = 0; i < _bricksMat.Count; i++) _bricksMat[i].Material = material;
    }
}
