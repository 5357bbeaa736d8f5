using System.Numerics;

namespace BrickHaul.Desktop;

/// <summary>The instance matrices of one draw, refilled every frame; it only grows, so steady frames allocate nothing.</summary>
internal sealed class InstanceList
{
    private Matrix4x4[] _items = new Matrix4x4[16];

    public int Count { get; private set; }
    public Matrix4x4[] Items => _items;

    /// <summary>Frames in a row this list stayed empty; long-unused lists are dropped.</summary>
    public int IdleFrames { get; set; }

    public void Add(in Matrix4x4 m)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = m;
    }

    public void Clear() => Count = 0;
}
