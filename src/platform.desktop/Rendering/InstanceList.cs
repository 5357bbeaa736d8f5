using System.Numerics;
using Raylib_cs;

namespace BrickHaul.Desktop;

/// <summary>
/// Instances to draw: their matrices (column-major, as the GPU reads them, with the tint in the
/// bottom row), refilled every frame, and the GPU buffers they are copied into, kept from frame to frame and
/// replaced only when they must grow. Both only grow, so steady frames allocate nothing.
/// </summary>
/// <remarks>
/// The buffers take turns: a frame writes the one the GPU finished with two frames ago, so refilling it in
/// place never waits for the frame still being drawn (a software driver would otherwise stall on it).
/// </remarks>
internal sealed unsafe class InstanceList : IDisposable
{
    private const int Turns = 3;

    private const int StartCapacity = 256;

    private Matrix4x4[] _items = new Matrix4x4[StartCapacity];
    private readonly uint[] _buffers = new uint[Turns];
    private readonly int[] _capacities = new int[Turns];
    private int _turn;

    public int Count { get; private set; }
    public Matrix4x4[] Items => _items;

    /// <summary>How many instances fit before the list must grow.</summary>
    public int Capacity => _items.Length;

    /// <summary>The GPU buffer holding the last upload; 0 before the first.</summary>
    public uint Buffer => _buffers[_turn];

    public void Add(in Matrix4x4 m)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = m;
    }

    /// <summary>Makes room for <paramref name="count"/> instances, so filling up to there grows nothing.</summary>
    public void Reserve(int count)
    {
        if (count > _items.Length) Array.Resize(ref _items, Math.Max(count, _items.Length * 2));
    }

    public void Clear() => Count = 0;

    /// <summary>Makes the list <paramref name="count"/> long, for the caller to fill through <see cref="Items"/>.</summary>
    public void SetCount(int count)
    {
        Reserve(count);
        Count = count;
    }

    /// <summary>Copies this frame's instances into the next buffer in turn, in place when they fit.</summary>
    public void Upload()
    {
        if (Count == 0) return;
        _turn = (_turn + 1) % Turns;
        fixed (Matrix4x4* data = _items)
        {
            if (Count > _capacities[_turn])
            {
                if (_buffers[_turn] != 0) Rlgl.UnloadVertexBuffer(_buffers[_turn]);
                _capacities[_turn] = _items.Length;
                _buffers[_turn] = Rlgl.LoadVertexBuffer(null, _items.Length * sizeof(Matrix4x4), true);
            }
            Rlgl.UpdateVertexBuffer(_buffers[_turn], data, Count * sizeof(Matrix4x4), 0);
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < Turns; i++)
        {
            if (_buffers[i] != 0) Rlgl.UnloadVertexBuffer(_buffers[i]);
            _buffers[i] = 0;
            _capacities[i] = 0;
        }
    }
}
