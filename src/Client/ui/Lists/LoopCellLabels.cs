/// <summary>
/// A list bridge's labels for its calls into cell modules (the module a failing call is logged under), made once
/// per module: a label built per call would be new garbage on every scrolled frame.
/// </summary>
internal sealed class LoopCellLabels
{
    private readonly Dictionary<string, (string Provide, string Reset)> _byModule = new(StringComparer.Ordinal);

    public (string Provide, string Reset) For(string module)
    {
        if (!_byModule.TryGetValue(module, out var labels))
        {
            labels = (module + ".ProvideData", module + ".ResetData");
            _byModule[module] = labels;
        }

        return labels;
    }
}
