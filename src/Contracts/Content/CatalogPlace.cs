namespace Embervale.Contracts.Content;

/// <summary>A JSON place such as $.packs[2].path, formatted only when an error needs it.</summary>
internal readonly record struct CatalogPlace(string Array, int Index = -1, string? Field = null, int SubIndex = -1)
{
    public CatalogPlace With(string field) => this with { Field = field };

    public CatalogPlace At(int subIndex) => this with { SubIndex = subIndex };

    public override string ToString()
    {
        var text = Index < 0 ? Array : $"{Array}[{Index}]";
        if (Field is not null)
        {
            text += "." + Field;
        }
        return SubIndex < 0 ? text : $"{text}[{SubIndex}]";
    }
}
