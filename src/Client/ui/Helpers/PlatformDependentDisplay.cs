using Embervale.Engine;

namespace UI.Others;

/// <summary>Keeps its object only on the platforms listed (for instance a quit button on desktop only).</summary>
public class PlatformDependentDisplay : Behaviour
{
    public List<string> platforms = new();

    protected override void Awake()
    {
        if (!platforms.Contains(Application.Platform, StringComparer.OrdinalIgnoreCase))
        {
            SceneObject.SetActive(false);
        }
    }
}
