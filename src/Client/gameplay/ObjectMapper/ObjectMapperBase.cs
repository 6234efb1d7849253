using Common;
using Embervale.Engine;

namespace Gameplay.Common.ObjectMapper;

/// <summary>
/// Integer handles for host objects, so that only numbers cross into the scripts. Handles only grow until
/// <see cref="ClearMap"/>: a removed handle is never given out again, and the same object added twice gets two.
/// </summary>
public abstract class ObjectMapperBase<TSelf, TObject> : HiddenSingletonBase<TSelf>
    where TSelf : ObjectMapperBase<TSelf, TObject>, new()
    where TObject : EngineObject
{
    protected readonly Dictionary<int, TObject?> _index2ObjectMap = new();
    protected int _currentIndex;

    /// <summary>The start of the message logged for a handle that does not resolve; the handle follows it.</summary>
    protected abstract string NotFoundMessage { get; }

    /// <summary>How many handles are held (destroyed objects included until removed).</summary>
    public int Count => _index2ObjectMap.Count;

    /// <summary>The handle the next add will give out.</summary>
    public int NextIndex => _currentIndex;

    protected int AddObject(TObject? obj)
    {
        var index = _currentIndex;
        _index2ObjectMap[index] = obj;
        _currentIndex++;
        return index;
    }

    protected void RemoveObject(int index) => _index2ObjectMap.Remove(index);

    protected TObject? GetObject(int index)
    {
        if (!_index2ObjectMap.TryGetValue(index, out var obj))
        {
            LogUtil.Instance.Error(NotFoundMessage + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return null;
        }

        // A destroyed object keeps its handle until removed, but scripts see it as absent, without a message.
        return EngineObject.IsAlive(obj) ? obj : null;
    }

    protected void ClearMap()
    {
        _index2ObjectMap.Clear();
        _currentIndex = 0;
    }
}
