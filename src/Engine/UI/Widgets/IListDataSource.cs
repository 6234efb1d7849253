namespace Embervale.Engine.UI;

/// <summary>Fills a cell of a recycling list view with the entry at a 0-based index.</summary>
public interface IListDataSource
{
    void ProvideData(Transform cell, int index);
}
