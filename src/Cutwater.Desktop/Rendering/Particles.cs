using System.Numerics;
using Cutwater.Engine;

namespace Cutwater.Desktop;

/// <summary>One particle as the renderer needs it: a camera-facing square.</summary>
public struct ParticleDrawData
{
    public Vector3 Position;
    public float Size;
    public Cutwater.Engine.Color Color;
}

/// <summary>Reusable buffer the particle source fills each frame.</summary>
public sealed class ParticleBatch
{
    ParticleDrawData[] _items = new ParticleDrawData[256];

    public int Count { get; private set; }
    public ReadOnlySpan<ParticleDrawData> Items => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(Vector3 position, float size, Cutwater.Engine.Color color)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = new ParticleDrawData { Position = position, Size = size, Color = color };
    }
}

/// <summary>Hands the renderer every live particle of the scene (the particle module plugs in here).</summary>
public interface IParticleSource
{
    void Collect(Host host, ParticleBatch into);
}
