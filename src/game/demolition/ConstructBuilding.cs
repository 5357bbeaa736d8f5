/*
 * Lists the node's children as building parts and switches them off on the first frame; a later
 * call drops them back in child order.
 */
using BrickHaul.Platform;

namespace BrickHaul.Game.Demolition;

/// <summary>Hides a building's parts and can drop them back into place one after another.</summary>
public sealed class ConstructBuilding : Component
{
    public List<SceneObject> _buildingParts = new();
    public float _delayAnim = 0.04f;

    protected override void OnFirstFrame() => HideHouse();

    public void ConstructHouse() => StartRoutine(DropParts());

    public void HideHouse()
    {
        // Emptied first, so a repeated call does not list a part twice.
        _buildingParts.Clear();
        for (int i = 0; i < Node.ChildCount; i++)
        {
            SceneObject part = Node.GetChild(i).SceneObject;
            _buildingParts.Add(part);
            part.SetActive(false);
        }
    }

    private IEnumerator<Wait> DropParts()
    {
        foreach (SceneObject part in _buildingParts)
        {
            Vec3 p = part.Node.Position;
            // Lifted 16 units while still inactive, so it first shows up high and the tween lands
            // it on p.
            part.Node.Position = p + 16f * Vec3.Up;
            part.SetActive(true);
            part.Node.TweenMove(p, 0.5f).SetEase(Ease.OutBack);
            yield return Wait.Seconds(_delayAnim);
        }
    }
}
