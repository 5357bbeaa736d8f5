using BrickHaul.Platform;

namespace BrickHaul.Game.Demolition;

/// <summary>A brick of the pool; <see cref="Setup"/> paints every listed renderer in one colour.</summary>
public sealed class BrickObject : Component
{
    /// <summary>The renderers that take the brick colour; the brick template lists at least one.</summary>
    public List<MeshRenderer> _bricksMat = new();

    /// <summary>Gives the brick a material of its own, copied from the first renderer's, in <paramref name="color"/>.</summary>
    public void Setup(Rgba color)
    {
        if (_bricksMat.Count == 0) throw new InvalidOperationException($"The brick '{SceneObject.Name}' lists no renderers to colour; its template needs at least one in _bricksMat.");
        Material material = _bricksMat[0].Material.Copy();
        material.Color = color;
        for (int i = 0; i < _bricksMat.Count; i++) _bricksMat[i].Material = material;
    }
}
