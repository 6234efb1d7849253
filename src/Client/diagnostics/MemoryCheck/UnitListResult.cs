namespace Scenes.Test.MemoryCheck;

/// <summary>The obtainable units read from the game's Lua data, and what could not be read (one text each).</summary>
public sealed record UnitListResult(IReadOnlyList<UnitEntry> Units, IReadOnlyList<string> Errors);
