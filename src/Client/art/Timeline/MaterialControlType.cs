namespace Art;

/// <summary>Which kind of material property a material track sets.</summary>
public enum MaterialControlType
{
    SetFloat = 0,
    SetVector = 1,
    SetColor = 2,
}
