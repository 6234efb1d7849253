namespace SimplePhysics;

/// <summary>
/// A uniform grid over the colliding bodies, rebuilt at the start of every step. Cells are at
/// least as wide as the widest pair of radii (with a margin for rounding), so any pair whose bounding squares can
/// overlap lies in neighbouring cells. Bodies are bucketed in index order, so every cell lists its bodies in
/// increasing index and a merge of the nine neighbouring cells yields the candidates in increasing index: the
/// order in which pushes must be summed. The grid only prunes; the pair tests themselves are made by the job.
/// </summary>
internal sealed class SimplePhysicsBroadphase
{
    private const int NotMember = -1;
    private const int MaxNeighbourCells = 9;

    private int[] _cellOfBody = [];
    private int[] _cellXOfBody = [];
    private int[] _cellZOfBody = [];
    private int[] _cellStart = [];
    private int[] _items = [];
    private int _cellsX;
    private int _cellsZ;

    // Bodies per preparation batch: the per-body work is a few comparisons, so batches are large.
    internal const int PrepareBatchSize = 1024;

    private const int ParallelPrepareFrom = 4 * PrepareBatchSize;

    private double[] _batchBounds = [];
    private SimpleRigidbodyStaticData[] _statics = [];
    private SimpleRigidbodyDynamicData[] _dynamics = [];
    private int _count;
    private double _minX;
    private double _minZ;
    private double _cellSize;
    private readonly BoundsPass _boundsPass;
    private readonly CellPass _cellPass;

    public SimplePhysicsBroadphase()
    {
        _boundsPass = new BoundsPass(this);
        _cellPass = new CellPass(this);
    }

    /// <summary>Sizes the buffers for <paramref name="count"/> bodies; the only allocation the grid makes.</summary>
    public void Allocate(int count)
    {
        _cellOfBody = new int[count];
        _cellXOfBody = new int[count];
        _cellZOfBody = new int[count];
        _items = new int[count];
        _cellStart = new int[MaxCells(count) + 1];
        _batchBounds = new double[BatchCount(count) * BoundsPerBatch];
    }

    /// <summary>Keeps the buffers when they hold <paramref name="count"/> bodies already; grows them otherwise.</summary>
    public void EnsureCapacity(int count)
    {
        if (_cellOfBody.Length < count)
        {
            Allocate(Math.Max(count, _cellOfBody.Length * 2));
        }
    }

    private static int MaxCells(int count) => Math.Max(16, count * 2);

    private static int BatchCount(int count) => (count + PrepareBatchSize - 1) / PrepareBatchSize;

    public bool IsMember(int body) => _cellOfBody[body] != NotMember;

    /// <summary>Buckets every body that can collide in this step, on the calling thread only.</summary>
    public void Build(SimpleRigidbodyStaticData[] staticData, SimpleRigidbodyDynamicData[] dynamicData, int count)
        => Build(staticData, dynamicData, count, null);

    /// <summary>
    /// Buckets every body that can collide in this step. The bounds and the cell of each body are found in
    /// parallel on <paramref name="runner"/> (null: the calling thread); only the bucketing itself, a few integer
    /// passes, stays on the caller, so the grid is the same whatever ran it.
    /// </summary>
    public void Build(SimpleRigidbodyStaticData[] staticData, SimpleRigidbodyDynamicData[] dynamicData, int count, SimplePhysicsJobRunner? runner)
    {
        _statics = staticData;
        _dynamics = dynamicData;
        _count = count;
        try
        {
            BuildGrid(runner);
        }
        finally
        {
            _statics = [];
            _dynamics = [];
        }
    }

    private void BuildGrid(SimplePhysicsJobRunner? runner)
    {
        var count = _count;
        RunPass(_boundsPass, count, runner);
        // Minimum and maximum are exact in any order, so the batches' partial bounds combine to the serial ones.
        double minX = double.MaxValue, maxX = double.MinValue, minZ = double.MaxValue, maxZ = double.MinValue;
        double maxRadius = 0;
        var members = 0;
        for (var b = 0; b < BatchCount(count); b++)
        {
            var at = b * BoundsPerBatch;
            minX = Math.Min(minX, _batchBounds[at]);
            maxX = Math.Max(maxX, _batchBounds[at + 1]);
            minZ = Math.Min(minZ, _batchBounds[at + 2]);
            maxZ = Math.Max(maxZ, _batchBounds[at + 3]);
            maxRadius = Math.Max(maxRadius, _batchBounds[at + 4]);
            members += (int)_batchBounds[at + 5];
        }
        if (members == 0)
        {
            _cellsX = _cellsZ = 0;
            return;
        }

        var magnitude = Math.Max(Math.Max(Math.Abs(minX), Math.Abs(maxX)), Math.Max(Math.Abs(minZ), Math.Abs(maxZ)));
        // The float pair test rounds its sums; the relative and absolute margins keep every passing pair adjacent.
        var cellSize = 2.02 * maxRadius + 1e-5 * magnitude + 1e-30;
        ChooseDimensions(maxX - minX, maxZ - minZ, ref cellSize, MaxCells(count));
        _minX = minX;
        _minZ = minZ;
        _cellSize = cellSize;
        RunPass(_cellPass, count, runner);

        var cellCount = _cellsX * _cellsZ;
        Array.Clear(_cellStart, 0, cellCount + 1);
        for (var i = 0; i < count; i++)
        {
            var cell = _cellOfBody[i];
            if (cell != NotMember)
            {
                _cellStart[cell + 1]++;
            }
        }
        for (var c = 0; c < cellCount; c++)
        {
            _cellStart[c + 1] += _cellStart[c];
        }
        // Reuse the per-cell counters as fill cursors; walking bodies in index order keeps each cell sorted.
        var fill = _cellStart;
        for (var i = 0; i < count; i++)
        {
            var cell = _cellOfBody[i];
            if (cell == NotMember)
            {
                continue;
            }

            _items[fill[cell]++] = i;
        }
        // fill[c] now holds the end of cell c, which is the start of cell c + 1: shift back by one cell.
        for (var c = cellCount; c > 0; c--)
        {
            _cellStart[c] = _cellStart[c - 1];
        }

        _cellStart[0] = 0;
    }

    private static void RunPass(ISimplePhysicsRangeWork pass, int count, SimplePhysicsJobRunner? runner)
    {
        // A few batches of comparisons cost less than waking the workers for them.
        if (runner is null || count < ParallelPrepareFrom)
        {
            pass.ExecuteRange(0, count);
        }
        else
        {
            runner.Run(pass, count, PrepareBatchSize);
        }
    }

    // Per batch: min x, max x, min z, max z, largest radius, member count.
    private const int BoundsPerBatch = 6;

    /// <summary>Marks the members of a range and writes the range's bounds into its batch's slot.</summary>
    private void BoundsOf(int start, int end)
    {
        double minX = double.MaxValue, maxX = double.MinValue, minZ = double.MaxValue, maxZ = double.MinValue;
        double maxRadius = 0;
        var members = 0;
        for (var i = start; i < end; i++)
        {
            ref readonly var d = ref _dynamics[i];
            // A body with a non-finite ground coordinate can never pass the overlap test, so it needs no cell.
            if (!d.isCollisionOn || !_statics[i].HasCollidableRadius
                || !float.IsFinite(d.position.X) || !float.IsFinite(d.position.Z))
            {
                _cellOfBody[i] = NotMember;
                continue;
            }
            _cellOfBody[i] = 0;
            members++;
            minX = Math.Min(minX, d.position.X);
            maxX = Math.Max(maxX, d.position.X);
            minZ = Math.Min(minZ, d.position.Z);
            maxZ = Math.Max(maxZ, d.position.Z);
            maxRadius = Math.Max(maxRadius, _statics[i].radius);
        }
        // A range starts on a batch boundary (the runner splits at multiples of the batch size; inline it is one range).
        var batches = BatchCount(end) - start / PrepareBatchSize;
        var at = start / PrepareBatchSize * BoundsPerBatch;
        _batchBounds[at] = minX;
        _batchBounds[at + 1] = maxX;
        _batchBounds[at + 2] = minZ;
        _batchBounds[at + 3] = maxZ;
        _batchBounds[at + 4] = maxRadius;
        _batchBounds[at + 5] = members;
        // Inline the whole list is one range: the other batch slots must not add stale bounds.
        for (var b = 1; b < batches; b++)
        {
            var other = at + b * BoundsPerBatch;
            _batchBounds[other] = double.MaxValue;
            _batchBounds[other + 1] = double.MinValue;
            _batchBounds[other + 2] = double.MaxValue;
            _batchBounds[other + 3] = double.MinValue;
            _batchBounds[other + 4] = 0;
            _batchBounds[other + 5] = 0;
        }
    }

    /// <summary>The cell of every member of a range.</summary>
    private void CellsOf(int start, int end)
    {
        for (var i = start; i < end; i++)
        {
            if (_cellOfBody[i] == NotMember)
            {
                continue;
            }

            var position = _dynamics[i].position;
            var cx = CellCoordinate(position.X, _minX, _cellSize, _cellsX);
            var cz = CellCoordinate(position.Z, _minZ, _cellSize, _cellsZ);
            _cellXOfBody[i] = cx;
            _cellZOfBody[i] = cz;
            _cellOfBody[i] = cz * _cellsX + cx;
        }
    }

    private sealed class BoundsPass(SimplePhysicsBroadphase grid) : ISimplePhysicsRangeWork
    {
        public void ExecuteRange(int start, int end) => grid.BoundsOf(start, end);
    }

    private sealed class CellPass(SimplePhysicsBroadphase grid) : ISimplePhysicsRangeWork
    {
        public void ExecuteRange(int start, int end) => grid.CellsOf(start, end);
    }

    private void ChooseDimensions(double rangeX, double rangeZ, ref double cellSize, int maxCells)
    {
        if (!double.IsFinite(rangeX) || !double.IsFinite(rangeZ) || !double.IsFinite(cellSize))
        {
            _cellsX = _cellsZ = 1;
            return;
        }
        while (true)
        {
            var x = Math.Floor(rangeX / cellSize) + 1;
            var z = Math.Floor(rangeZ / cellSize) + 1;
            if (x * z <= maxCells)
            {
                _cellsX = (int)x;
                _cellsZ = (int)z;
                return;
            }
            // Coarser cells only add candidates; they never lose a pair.
            cellSize *= Math.Max(1.25, Math.Sqrt(x * z / maxCells));
        }
    }

    private static int CellCoordinate(float value, double min, double cellSize, int cells)
    {
        var c = Math.Floor((value - min) / cellSize);
        if (c < 0)
        {
            return 0;
        }

        return c >= cells ? cells - 1 : (int)c;
    }

    /// <summary>
    /// Copies the candidates of <paramref name="body"/> (itself included) into <paramref name="into"/> in
    /// increasing index and returns how many there are, or -1 when they do not fit.
    /// </summary>
    public int CollectSorted(int body, Span<int> into)
    {
        var count = 0;
        var cx = _cellXOfBody[body];
        var cz = _cellZOfBody[body];
        for (var z = Math.Max(0, cz - 1); z <= Math.Min(_cellsZ - 1, cz + 1); z++)
        {
            // The three cells of a row are consecutive, so their bodies are one run of the item list.
            var rowStart = z * _cellsX;
            var start = _cellStart[rowStart + Math.Max(0, cx - 1)];
            var end = _cellStart[rowStart + Math.Min(_cellsX - 1, cx + 1) + 1];
            if (end - start > into.Length - count)
            {
                return -1;
            }

            for (var n = start; n < end; n++)
            {
                // Insertion sort: the lists are short and each cell is already in order.
                var item = _items[n];
                var at = count++;
                while (at > 0 && into[at - 1] > item)
                {
                    into[at] = into[at - 1];
                    at--;
                }
                into[at] = item;
            }
        }
        return count;
    }

    /// <summary>
    /// The candidates of <paramref name="body"/> (itself included) in increasing index, as a cursor that the
    /// caller advances with <see cref="Next"/>. Only members have candidates.
    /// </summary>
    public Neighbourhood Around(int body)
    {
        var neighbourhood = new Neighbourhood();
        var cx = _cellXOfBody[body];
        var cz = _cellZOfBody[body];
        for (var z = Math.Max(0, cz - 1); z <= Math.Min(_cellsZ - 1, cz + 1); z++)
        {
            for (var x = Math.Max(0, cx - 1); x <= Math.Min(_cellsX - 1, cx + 1); x++)
            {
                var cell = z * _cellsX + x;
                var start = _cellStart[cell];
                var end = _cellStart[cell + 1];
                if (start < end)
                {
                    neighbourhood.Add(start, end);
                }
            }
        }
        return neighbourhood;
    }

    /// <summary>Takes the next candidate in increasing index; false when none is left.</summary>
    public bool Next(ref Neighbourhood neighbourhood, out int body)
    {
        var best = -1;
        var bestBody = int.MaxValue;
        for (var r = 0; r < neighbourhood.Count; r++)
        {
            var cursor = neighbourhood.Cursor(r);
            if (cursor < neighbourhood.End(r) && _items[cursor] < bestBody)
            {
                bestBody = _items[cursor];
                best = r;
            }
        }
        if (best < 0)
        {
            body = -1;
            return false;
        }
        neighbourhood.Advance(best);
        body = bestBody;
        return true;
    }

    /// <summary>Up to nine cell ranges with a read cursor each, kept on the stack.</summary>
    internal struct Neighbourhood
    {
        private Ranges _cursors;
        private Ranges _ends;

        public int Count { get; private set; }

        public void Add(int start, int end)
        {
            _cursors[Count] = start;
            _ends[Count] = end;
            Count++;
        }

        public readonly int Cursor(int range) => _cursors[range];

        public readonly int End(int range) => _ends[range];

        public void Advance(int range) => _cursors[range]++;
    }

    [System.Runtime.CompilerServices.InlineArray(MaxNeighbourCells)]
    internal struct Ranges
    {
        private int _first;
    }
}
