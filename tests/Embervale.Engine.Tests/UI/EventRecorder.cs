/*
 * Appends one entry to a single static list per pointer callback, so entries from several
 * recorders in a scene form one sequence and tests can check order across objects.
 */
using Embervale.Engine.UI;

namespace Embervale.Engine.Tests.UI;

/// <summary>Records every pointer event it receives as "name:event".</summary>
public sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// Shared by all instances and not emptied in this class, so a test must clear it first or it
    /// sees earlier entries.
    /// </summary>
    public static readonly List<string> Log = new();

    public void OnPointerEnter(PointerEventData eventData) => Log.Add($"{Name}:enter");

    public void OnPointerExit(PointerEventData eventData) => Log.Add($"{Name}:exit");

    public void OnPointerDown(PointerEventData eventData) => Log.Add($"{Name}:down");

    public void OnPointerUp(PointerEventData eventData) => Log.Add($"{Name}:up");

    /// <summary>
    /// The click count belongs to the entry, so a quick second click logs "click2".
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => Log.Add($"{Name}:click{eventData.ClickCount}");

    public void OnBeginDrag(PointerEventData eventData) => Log.Add($"{Name}:begindrag");

    public void OnDrag(PointerEventData eventData) => Log.Add($"{Name}:drag");

    public void OnEndDrag(PointerEventData eventData) => Log.Add($"{Name}:enddrag");

    public void OnDrop(PointerEventData eventData) => Log.Add($"{Name}:drop");

    public void OnScroll(PointerEventData eventData) => Log.Add($"{Name}:scroll");
}
