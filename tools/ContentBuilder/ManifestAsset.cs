using System.Text.Json;

namespace Embervale.ContentBuilder;

/// <summary>
/// One asset rule of the manifest. Exactly one of <see cref="File"/> (one file), <see cref="Folder"/> (a bundle of
/// the folder's files, or one entry per file when <see cref="Each"/> is set) or <see cref="Generate"/> (art the builder
/// makes) is given.
/// </summary>
public sealed record ManifestAsset(
    string Place,
    string Address,
    string Type,
    string Pack,
    IReadOnlyList<string> Labels,
    string? File,
    string? Folder,
    string Pattern,
    bool Each,
    string? MemberType,
    JsonElement? Generate);
