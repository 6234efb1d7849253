namespace Managers;

/// <summary>A chip family (name fragments) and the model numbers of it counted as high-end.</summary>
public sealed class ProcessorBenchmark
{
    public string type = string.Empty;
    public List<string> name = new();
    public List<int> models = new();
}
