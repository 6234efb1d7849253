using Microsoft.CodeAnalysis;

namespace Embervale.Client.Generators;

/// <summary>One entry of an export list as the compiler sees it: the exported type, how the entry offers it and the host name.</summary>
internal sealed class ExportedEntry
{
    public ExportedEntry(INamedTypeSymbol type, string kind, string hostName, INamedTypeSymbol? helpers)
    {
        Type = type;
        Kind = kind;
        HostName = hostName;
        Helpers = helpers;
    }

    public INamedTypeSymbol Type { get; }

    /// <summary>The export list's own name for the entry's form: "Methods", "StaticReadOnly", "Constructor"...</summary>
    public string Kind { get; }

    public string HostName { get; }

    /// <summary>The class holding an extension entry's static helpers.</summary>
    public INamedTypeSymbol? Helpers { get; }
}
