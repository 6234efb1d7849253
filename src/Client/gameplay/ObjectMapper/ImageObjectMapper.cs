/*
 * Static calls forward to one shared instance, whose inherited map trades images for integers and
 * back.
 */
using Embervale.Engine;
using Embervale.Engine.UI;

namespace Gameplay.Common.ObjectMapper;

/// <summary>Handles for UI images of the battle view.</summary>
public sealed class ImageObjectMapper : ObjectMapperBase<ImageObjectMapper, Image>
{
    protected override string NotFoundMessage => "Image Not Found With Index => ";

    public static int AddImageToGeneralMap(Image? obj) => Instance.AddObject(obj);

    /// <summary>
    /// An index not in the map is ignored; a removed one is not given out again until Clear.
    /// </summary>
    public static void RemoveImageFromGeneralMap(int index) => Instance.RemoveObject(index);

    public static Image? GetImageByIndex(int index) => Instance.GetObject(index);

    public static void Clear() => Instance.ClearMap();
}
