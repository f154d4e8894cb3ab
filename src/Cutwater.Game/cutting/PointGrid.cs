/// <summary>
/// Hash grid for "is there an earlier point within the tolerance" queries: cells four tolerances wide, so a
/// query looks at two cells per axis at most. Reused between cuts; lookups allocate nothing.
/// </summary>
internal sealed class PointGrid
{
    long[] _cellX = new long[256], _cellY = new long[256], _cellZ = new long[256];
    int[] _head = new int[256];
    int[] _chain = new int[64];
    DVector3[] _pos = new DVector3[64];
    int _mask;
    double _h, _cs, _delta;

    /// <summary>Empties the grid for up to <paramref name="count"/> points; <paramref name="delta"/> is a squared distance.</summary>
    public void Reset(int count, double delta)
    {
        int cap = _head.Length;
        if (cap < 4 * count)
        {
            while (cap < 4 * count) cap *= 2;
            _cellX = new long[cap]; _cellY = new long[cap]; _cellZ = new long[cap]; _head = new int[cap];
        }
        if (_chain.Length < count)
        {
            _chain = new int[count * 2];
            _pos = new DVector3[count * 2];
        }
        Array.Fill(_head, -1);
        _mask = cap - 1;
        _delta = delta;
        _h = delta > 0 ? Math.Sqrt(delta) : 0;
        _cs = _h > 0 ? 4 * _h : 1;
    }

    /// <summary>The smallest id of a stored point nearer than the tolerance, or -1.</summary>
    public int Nearest(DVector3 p)
    {
        if (!(_h > 0)) return -1;
        int best = -1;
        // A little wider than the tolerance, so rounding at a cell border cannot hide a neighbour.
        double r = _h * 1.001;
        long x0 = Cell(p.x - r), x1 = Cell(p.x + r);
        long y0 = Cell(p.y - r), y1 = Cell(p.y + r);
        long z0 = Cell(p.z - r), z1 = Cell(p.z + r);
        for (long cx = x0; cx <= x1; cx++)
            for (long cy = y0; cy <= y1; cy++)
                for (long cz = z0; cz <= z1; cz++)
                {
                    int slot = Find(cx, cy, cz);
                    for (int q = slot < 0 ? -1 : _head[slot]; q >= 0; q = _chain[q])
                        if ((best < 0 || q < best) && (p - _pos[q]).sqrMagnitude < _delta) best = q;
                }
        return best;
    }

    /// <summary>Stores a point under an id (ids are 0, 1, 2, ... in the order of insertion).</summary>
    public void Insert(DVector3 p, int id)
    {
        _pos[id] = p;
        long cx = Cell(p.x), cy = Cell(p.y), cz = Cell(p.z);
        int slot = Find(cx, cy, cz);
        if (slot < 0)
        {
            slot = (int)(Hash(cx, cy, cz) & (ulong)_mask);
            while (_head[slot] >= 0) slot = (slot + 1) & _mask;
            _cellX[slot] = cx; _cellY[slot] = cy; _cellZ[slot] = cz;
            _chain[id] = -1;
        }
        else _chain[id] = _head[slot];
        _head[slot] = id;
    }

    long Cell(double c)
    {
        double f = Math.Floor(c / _cs);
        return f > 1e15 ? (long)1e15 : f < -1e15 ? (long)-1e15 : double.IsNaN(f) ? 0 : (long)f;
    }

    static ulong Hash(long x, long y, long z) =>
        (ulong)(x * 73856093L) ^ (ulong)(y * 19349663L) ^ (ulong)(z * 83492791L);

    int Find(long x, long y, long z)
    {
        int slot = (int)(Hash(x, y, z) & (ulong)_mask);
        while (_head[slot] >= 0)
        {
            if (_cellX[slot] == x && _cellY[slot] == y && _cellZ[slot] == z) return slot;
            slot = (slot + 1) & _mask;
        }
        return -1;
    }
}
