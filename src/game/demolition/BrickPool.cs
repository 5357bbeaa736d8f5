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

    // Free bricks asked for while loading, beyond the stock; made with the stock, or at once once it is made.
    private int _reserved;
    private bool _stocked;

    /// <summary>Bricks waiting in the container to be handed out.</summary>
    public int FreeCount => _brickContainer.ChildCount;

    protected override void OnFirstFrame()
    {
        for (int i = 0; i < _initialPoolCount; i++) Engine.Content.Instantiate(_brickPrefab, _brickContainer);
        _stocked = true;
        TopUp();
    }

    /// <summary>
    /// Makes bricks now until at least <paramref name="free"/> are free (with the stock, when the first frame has
    /// not come yet), so a level that can stack more bricks than the stock instantiates them while it loads
    /// rather than in play.
    /// </summary>
    public void Reserve(int free)
    {
        _reserved = Math.Max(0, free);
        if (_stocked) TopUp();
    }

    private void TopUp()
    {
        while (_brickContainer.ChildCount < _reserved) Engine.Content.Instantiate(_brickPrefab, _brickContainer);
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
