namespace Embervale.Engine.Graphics.Capture;

/// <summary>
/// Reduces the chosen pixels of a frame to at most <c>maxColors</c> colours by median cut over a 5-bit-per-channel
/// histogram. Every histogram cell maps to the box it fell in, whose colour is the mean of the true pixel colours
/// there, so a frame with few colours keeps them exactly. One instance per thread; its tables are reused.
/// </summary>
internal sealed class MedianCutQuantizer
{
    private const int Cells = 1 << 15;

    private readonly int[] _count = new int[Cells];
    private readonly long[] _sumR = new long[Cells];
    private readonly long[] _sumG = new long[Cells];
    private readonly long[] _sumB = new long[Cells];
    private readonly int[] _cells = new int[Cells];
    private readonly byte[] _lookup = new byte[Cells];
    private readonly Box[] _boxes = new Box[256];
    private int _used;

    /// <summary>The colours found (RGB triples), valid after <see cref="Build"/>.</summary>
    public byte[] Palette { get; } = new byte[256 * 3];

    public int ColorCount { get; private set; }

    public static int Cell(byte r, byte g, byte b) => ((r >> 3) << 10) | ((g >> 3) << 5) | (b >> 3);

    /// <summary>Starts a new frame's histogram.</summary>
    public void Reset()
    {
        for (var i = 0; i < _used; i++)
        {
            var c = _cells[i];
            _count[c] = 0;
            _sumR[c] = _sumG[c] = _sumB[c] = 0;
        }

        _used = 0;
    }

    public void Add(byte r, byte g, byte b)
    {
        var c = Cell(r, g, b);
        if (_count[c]++ == 0)
        {
            _cells[_used++] = c;
        }

        _sumR[c] += r;
        _sumG[c] += g;
        _sumB[c] += b;
    }

    /// <summary>Cuts the histogram into at most <paramref name="maxColors"/> boxes and fills <see cref="Palette"/>.</summary>
    public void Build(int maxColors)
    {
        ColorCount = 0;
        if (_used == 0)
        {
            return;
        }

        var boxes = 1;
        _boxes[0] = Measure(0, _used);
        while (boxes < maxColors)
        {
            var pick = -1;
            var best = 0L;
            for (var i = 0; i < boxes; i++)
            {
                var priority = (long)_boxes[i].Extent * _boxes[i].Pixels;
                if (_boxes[i].Length > 1 && priority > best)
                {
                    best = priority;
                    pick = i;
                }
            }

            if (pick < 0)
            {
                break;
            }

            var (low, high) = Split(_boxes[pick]);
            _boxes[pick] = low;
            _boxes[boxes++] = high;
        }

        for (var i = 0; i < boxes; i++)
        {
            FillColor(i, _boxes[i]);
        }

        ColorCount = boxes;
    }

    /// <summary>The palette index of a colour that was added before <see cref="Build"/>.</summary>
    public byte IndexOf(byte r, byte g, byte b) => _lookup[Cell(r, g, b)];

    private void FillColor(int index, in Box box)
    {
        long n = 0, r = 0, g = 0, b = 0;
        for (var i = box.Start; i < box.Start + box.Length; i++)
        {
            var c = _cells[i];
            n += _count[c];
            r += _sumR[c];
            g += _sumG[c];
            b += _sumB[c];
            _lookup[c] = (byte)index;
        }

        Palette[index * 3] = (byte)((r + n / 2) / n);
        Palette[index * 3 + 1] = (byte)((g + n / 2) / n);
        Palette[index * 3 + 2] = (byte)((b + n / 2) / n);
    }

    private Box Measure(int start, int length)
    {
        int minR = 31, minG = 31, minB = 31, maxR = 0, maxG = 0, maxB = 0;
        long pixels = 0;
        for (var i = start; i < start + length; i++)
        {
            var c = _cells[i];
            int r = c >> 10, g = (c >> 5) & 31, b = c & 31;
            minR = Math.Min(minR, r);
            maxR = Math.Max(maxR, r);
            minG = Math.Min(minG, g);
            maxG = Math.Max(maxG, g);
            minB = Math.Min(minB, b);
            maxB = Math.Max(maxB, b);
            pixels += _count[c];
        }

        int er = maxR - minR, eg = maxG - minG, eb = maxB - minB;
        var axis = er >= eg && er >= eb ? 0 : eg >= eb ? 1 : 2;
        return new Box(start, length, pixels, Math.Max(er, Math.Max(eg, eb)) + 1, axis);
    }

    private (Box Low, Box High) Split(in Box box)
    {
        var span = _cells.AsSpan(box.Start, box.Length);
        var shift = box.Axis == 0 ? 10 : box.Axis == 1 ? 5 : 0;
        span.Sort(new AxisOrder(shift));
        // The cut goes where half the box's pixels lie below it, moved to where the axis value changes so the two
        // boxes never share a plane of cells (shared planes make overlapping boxes and large errors).
        var half = box.Pixels / 2;
        long seen = 0;
        var median = 0;
        while (median < span.Length - 1 && (seen += _count[span[median]]) < half)
        {
            median++;
        }

        var cut = -1;
        for (var i = median + 1; i < span.Length && cut < 0; i++)
        {
            if (Axis(span[i], shift) != Axis(span[i - 1], shift))
            {
                cut = i;
            }
        }

        for (var i = median; i > 0 && cut < 0; i--)
        {
            if (Axis(span[i], shift) != Axis(span[i - 1], shift))
            {
                cut = i;
            }
        }

        // Only boxes of two or more cells are split, and those differ along their longest axis.
        cut = Math.Max(cut, 1);
        return (Measure(box.Start, cut), Measure(box.Start + cut, box.Length - cut));
    }

    private static int Axis(int cell, int shift) => (cell >> shift) & 31;

    private readonly record struct Box(int Start, int Length, long Pixels, int Extent, int Axis);

    private readonly struct AxisOrder : IComparer<int>
    {
        private readonly int _shift;

        public AxisOrder(int shift)
        {
            _shift = shift;
        }

        public int Compare(int a, int b) => ((a >> _shift) & 31).CompareTo((b >> _shift) & 31);
    }
}
