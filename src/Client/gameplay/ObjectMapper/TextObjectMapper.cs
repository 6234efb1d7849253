/*
 * Lets UI texts be referred to by number, through static calls on one shared map.
 */
using Embervale.Engine;
using Embervale.Engine.UI;

namespace Gameplay.Common.ObjectMapper;

/// <summary>Handles for UI text components.</summary>
public sealed class TextObjectMapper : ObjectMapperBase<TextObjectMapper, Text>
{
    protected override string NotFoundMessage => "Text Not Found With Index => ";

    public static int AddTextToGeneralMap(Text? obj) => Instance.AddObject(obj);

    public static void RemoveTextFromGeneralMap(int index) => Instance.RemoveObject(index);

    public static Text? GetTextByIndex(int index) => Instance.GetObject(index);

    /// <summary>
    /// Numbering restarts at 0, so an index kept from before can later name a different text.
    /// </summary>
    public static void Clear() => Instance.ClearMap();
}
