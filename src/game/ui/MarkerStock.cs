using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>
/// Markers made while the level loads and kept out of sight, so the first flights of a level take one of
/// them instead of instantiating the template in play. A marker handed out is placed under its parent by its
/// template's local values, just as a new one would be; with the stock used up, new ones are made.
/// </summary>
internal sealed class MarkerStock
{
    private readonly Engine _engine;
    private readonly Template _template;
    private readonly Node _shelf;

    public MarkerStock(Component owner, Template template, int count)
    {
        _engine = owner.Engine;
        _template = template;
        SceneObject shelf = SceneObject.Create(_engine, owner.GetType().Name + "Stock", owner.Node);
        shelf.SetActive(false);
        _shelf = shelf.Node;
        for (int i = 0; i < count; i++) _engine.Content.Instantiate(template, _shelf);
    }

    /// <summary>Markers still on the shelf.</summary>
    public int Count => _shelf.ChildCount;

    /// <summary>Every marker still on the shelf, for its owner to prepare what it needs with each.</summary>
    public SceneObject this[int index] => _shelf.GetChild(index).SceneObject;

    /// <summary>A marker under <paramref name="parent"/>, as if just made there: the last one on the shelf, or a new one.</summary>
    public SceneObject Take(Node parent)
    {
        if (_shelf.ChildCount == 0) return _engine.Content.Instantiate(_template, parent);
        Node marker = _shelf.GetChild(_shelf.ChildCount - 1);
        marker.SetParent(parent, keepWorldPose: false);
        return marker.SceneObject;
    }
}
