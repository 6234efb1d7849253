/// <summary>Whether the other side of an adjusted grid cell keeps a ratio to the adjusted one.</summary>
public enum RatioMode
{
    Free = 0,
    Fixed = 1,
}
