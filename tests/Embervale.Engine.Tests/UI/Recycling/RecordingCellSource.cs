/*
 * Lends cells to a recycling list from a stack of idle ones and logs the traffic: GetObject lends
 * a cell, ProvideData pairs it with an index in Showing, and ReturnObject ends the pairing before
 * the cell becomes available again.
 */
using Embervale.Engine.UI;

namespace Embervale.Engine.Tests.UI.Recycling;

/// <summary>A pooled cell source that records every request, fill and return, and which cell shows which index.</summary>
internal sealed class RecordingCellSource : IListCellSource, IListDataSource
{
    private readonly Stack<Transform> _idle = new();

    public int Created { get; private set; }

    public List<int> Requested { get; } = new();

    public List<int> Filled { get; } = new();

    public int Returned { get; private set; }

    public Dictionary<Transform, int> Showing { get; } = new();

    public Transform? GetObject(int index)
    {
        Requested.Add(index);
        if (_idle.Count > 0)
        {
            var reused = _idle.Pop();
            reused.SceneObject.SetActive(true);
            return reused;
        }

        // Counts new cells only, so comparing it with Filled shows how far the pool was reused.
        Created++;
        return new SceneObject("cell" + Created, rectTransform: true).RectTransform!;
    }

    public void ReturnObject(Transform cell)
    {
        Returned++;
        Showing.Remove(cell);
        cell.SceneObject.SetActive(false);
        _idle.Push(cell);
    }

    public void ProvideData(Transform cell, int index)
    {
        Filled.Add(index);
        Showing[cell] = index;
    }
}
