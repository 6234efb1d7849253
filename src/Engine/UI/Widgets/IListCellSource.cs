namespace Embervale.Engine.UI;

/// <summary>Hands a recycling list view its cells: one for an entry coming into sight, and takes them back.</summary>
public interface IListCellSource
{
    Transform? GetObject(int index);

    void ReturnObject(Transform cell);
}
