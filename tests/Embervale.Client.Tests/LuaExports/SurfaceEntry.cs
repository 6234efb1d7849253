namespace Embervale.Client.Tests.LuaExports;

/// <summary>One promised name of the scripting surface, as a line of surface.tsv or surface-holds.tsv reads.</summary>
internal sealed record SurfaceEntry(string Path, string Kind, string Member, string Reason, int Line)
{
    public const string Operation = "operation";
    public const string ClassOperation = "class-operation";
    public const string Property = "property";
    public const string ReadOnly = "read-only";
    public const string Class = "class";
    public const string Family = "family";

    public (string, string, string) Key => (Path, Kind, Member);

    public override string ToString() => Kind is Class or Family ? $"{Path} ({Kind}: {Member})" : $"{Path} {Kind} {Member}";
}
