using Embervale.Engine.UI;

namespace Common;

/// <summary>Small conversions the scripts use.</summary>
public static class MLFExtension
{
    public static void SetAlpha(this Image image, float alpha) => image.Color = image.Color.WithAlpha(alpha);

    /// <summary>Each value's text form; an absent value, or one whose text form is absent, gives the empty text.</summary>
    public static string[] ConvertObjectsToStrings(object?[]? values)
    {
        if (values is null)
        {
            return [];
        }

        var texts = new string[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            texts[i] = values[i]?.ToString() ?? string.Empty;
        }

        return texts;
    }

    public static float DecimalToFloat(decimal value) => (float)value;

    /// <summary>Whole seconds from 1970-01-01 00:00 to the date and time, its time zone not considered.</summary>
    public static int GetUnixTimeSec(DateTime dateTime)
        => unchecked((int)(long)(dateTime - new DateTime(1970, 1, 1, 0, 0, 0, dateTime.Kind)).TotalSeconds);
}
