namespace LuaManager.Modules;

/// <summary>
/// A read cursor over a copy of some bytes: a view (start, end) with a position in it, and a stack of the
/// outer views entered from, so nested messages are read in place.
/// </summary>
internal sealed class PbSlice
{
    private readonly Stack<(int Position, int Start, int End)> _outer = new();
    private byte[] _data = [];

    public int Position { get; set; }
    public int Start { get; private set; }
    public int End { get; private set; }

    public ReadOnlySpan<byte> Data => _data;

    /// <summary>The unread rest of the current view.</summary>
    public ReadOnlySpan<byte> Remaining => _data.AsSpan(Position, End - Position);

    /// <summary>Views the enclosing levels and the current one: 1 before any <see cref="Enter"/>.</summary>
    public int Level => _outer.Count + 1;

    public void Reset(ReadOnlySpan<byte> data)
    {
        _data = data.ToArray();
        _outer.Clear();
        Position = Start = 0;
        End = _data.Length;
    }

    /// <summary>Enters the view [start, end) of the data; the current view resumes at <paramref name="resume"/> on leave.</summary>
    public void Enter(int start, int end, int resume)
    {
        _outer.Push((resume, Start, End));
        Position = Start = start;
        End = end;
    }

    /// <summary>Leaves up to <paramref name="count"/> levels.</summary>
    public void Leave(int count)
    {
        for (var i = 0; i < count && _outer.Count > 0; i++)
        {
            (Position, Start, End) = _outer.Pop();
        }
    }

    /// <summary>Position, start and end of level <paramref name="level"/> (1 the outermost), or null past the current one.</summary>
    public (int Position, int Start, int End)? LevelInfo(int level)
    {
        if (level < 1 || level > Level)
        {
            return null;
        }

        if (level == Level)
        {
            return (Position, Start, End);
        }
        // The stack enumerates innermost first.
        return _outer.ElementAt(_outer.Count - level);
    }
}
