using System.Numerics;
using Raylib_cs;

namespace BrickHaul.Desktop;

/// <summary>
/// The instances of one batch: their matrices (column-major, as the GPU reads them, with the tint in the
/// bottom row), refilled every frame, and the GPU buffer they are copied into, kept from frame to frame and
/// replaced only when it must grow. Both only grow, so steady frames allocate nothing.
/// </summary>
internal sealed unsafe class InstanceList : IDisposable
{
    private Matrix4x4[] _items = new Matrix4x4[16];
    private uint _buffer;
    private int _bufferCapacity;

    public int Count { get; private set; }
    public Matrix4x4[] Items => _items;

    /// <summary>The GPU buffer holding the last upload; 0 before the first.</summary>
    public uint Buffer => _buffer;

    public void Add(in Matrix4x4 m)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = m;
    }

    public void AddRange(InstanceList other)
    {
        int total = Count + other.Count;
        if (total > _items.Length) Array.Resize(ref _items, Math.Max(total, _items.Length * 2));
        Array.Copy(other._items, 0, _items, Count, other.Count);
        Count = total;
    }

    public void Clear() => Count = 0;

    /// <summary>Copies this frame's instances into the GPU buffer, in place when they fit.</summary>
    public void Upload()
    {
        if (Count == 0) return;
        fixed (Matrix4x4* data = _items)
        {
            if (Count > _bufferCapacity)
            {
                if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
                _bufferCapacity = _items.Length;
                _buffer = Rlgl.LoadVertexBuffer(null, _bufferCapacity * sizeof(Matrix4x4), true);
            }
            Rlgl.UpdateVertexBuffer(_buffer, data, Count * sizeof(Matrix4x4), 0);
        }
    }

    public void Dispose()
    {
        if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
        _buffer = 0;
        _bufferCapacity = 0;
    }
}
