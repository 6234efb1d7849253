/// <summary>Whether a click area answers the primary button's release or its press.</summary>
public enum ClickMode
{
    OnMouseUp = 0,
    OnMouseDown = 1,
}
