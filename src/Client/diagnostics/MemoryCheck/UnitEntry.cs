namespace Scenes.Test.MemoryCheck;

/// <summary>One obtainable unit of the game's unit list: its id and the text id of its name.</summary>
public sealed record UnitEntry(string Id, string NameKey);
