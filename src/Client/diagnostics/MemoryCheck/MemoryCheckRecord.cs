using Embervale.Engine;
using Embervale.Engine.UI;

namespace Scenes.Test.MemoryCheck;

/// <summary>One row of the memory table: a unit's name and its total, texture, mesh and other megabytes.</summary>
public sealed class MemoryCheckRecord : Behaviour
{
    public Text? unitName;
    public Text? totalRam;
    public Text? textureRam;
    public Text? meshRam;
    public Text? otherRam;

    public string UnitName { get; private set; } = string.Empty;

    /// <summary>Whether the row was filled by a measurement.</summary>
    public bool Measured { get; private set; }

    /// <summary>Whether the row reports a failure instead of a unit.</summary>
    public bool IsError { get; private set; }

    public float TotalMb { get; private set; }

    public float TextureMb { get; private set; }

    public float MeshMb { get; private set; }

    public float OtherMb { get; private set; }

    public void SetName(string name)
    {
        UnitName = name;
        Measured = false;
        Show(unitName, name);
        Show(totalRam, string.Empty);
        Show(textureRam, string.Empty);
        Show(meshRam, string.Empty);
        Show(otherRam, string.Empty);
    }

    public void SetError(string message)
    {
        SetName("Error: " + message);
        IsError = true;
    }

    public void SetSizes(float total, float texture, float mesh, float other)
    {
        (TotalMb, TextureMb, MeshMb, OtherMb) = (total, texture, mesh, other);
        Measured = true;
        Show(totalRam, Size(total));
        Show(textureRam, Size(texture));
        Show(meshRam, Size(mesh));
        Show(otherRam, Size(other));
    }

    public static string Size(float megabytes) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:F} MB", megabytes);

    private static void Show(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
