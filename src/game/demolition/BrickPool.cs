using BrickHaul.Platform;

namespace BrickHaul.Game.Demolition;

/// <summary>
/// The stock of brick objects: made on the first frame and handed out one at a time, with more made when it
/// runs out, so collecting bricks rarely instantiates anything. The container's children are the free bricks.
/// </summary>
public sealed class BrickPool : Component
{
    public int _initialPoolCount = 50;
    public Template _brickPrefab = null!;

    /// <summary>Parent of the free bricks and of nothing else; the scene keeps it inactive, so they are never seen.</summary>
    public Node _brickContainer = null!;

    protected override void OnFirstFrame()
    {
        for (int i = 0; i < _initialPoolCount; i++) Engine.Content.Instantiate(_brickPrefab, _brickContainer);
    }

    /// <summary>
    /// The first free brick, detached to the scene root; with none left, a new one, still under the container.
    /// Its active state is left alone: the caller parents, colours, places and activates it.
    /// </summary>
    public Node GetBrick()
    {
        if (_brickContainer.ChildCount > 0)
        {
            Node brick = _brickContainer.GetChild(0);
            brick.SetParent(null, keepWorldPose: true);
            return brick;
        }
        return Engine.Content.Instantiate(_brickPrefab, _brickContainer).Node;
    }

    public void ReturnBricks(List<Node> bricks)
    {
        for (int i = 0; i < bricks.Count; i++)
        {
            bricks[i].SetParent(_brickContainer, keepWorldPose: true);
            bricks[i].SceneObject.SetActive(false);
        }
    }
}
