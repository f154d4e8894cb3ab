using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cutwater.Desktop;

/// <summary>
/// A running 64-bit hash of what a frame would draw (objects by identity, numbers by their bits). Two frames with
/// the same hash show the same picture, so the window need not draw the second one.
/// </summary>
public struct PictureHash
{
    ulong _h;

    public PictureHash() => _h = 14695981039346656037UL;

    public readonly ulong Value => _h;

    public void Add(ulong v)
    {
        _h ^= v;
        _h *= 1099511628211UL;
        _h ^= _h >> 29;
    }

    public void Add(long v) => Add((ulong)v);
    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(bool v) => Add(v ? 1UL : 2UL);
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(Cutwater.Engine.Color c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    /// <summary>An object by identity (null counts too): a replaced string, texture or mesh is a change.</summary>
    public void AddRef(object? o) => Add(o == null ? 0UL : (uint)RuntimeHelpers.GetHashCode(o) | 0x1_0000_0000UL);
}
