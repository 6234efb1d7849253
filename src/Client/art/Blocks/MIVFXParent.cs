/*
 * Start records the direct children once, and Play and Stop then go through that list, so a child
 * attached later is not reached.
 */
using Embervale.Engine;

namespace Art;

/// <summary>Plays and stops the billboard elements on its direct children together.</summary>
public sealed class MIVFXParent : Behaviour
{
    public List<SceneObject> pri_subMIVfxElements = new();

    public bool loop;

    public void Play()
    {
        foreach (var element in Elements())
        {
            element.Play();
        }
    }

    public void Stop()
    {
        foreach (var element in Elements())
        {
            element.Stop();
        }
    }

    protected override void Start()
    {
        pri_subMIVfxElements.Clear();
        foreach (var child in Transform.Children)
        {
            pri_subMIVfxElements.Add(child.SceneObject);
        }
    }

    private IEnumerable<MIVFXElement> Elements()
    {
        // Iterates over a copy, so the list can change while an element plays or stops.
        foreach (var child in pri_subMIVfxElements.ToArray())
        {
            // Skips children destroyed since they were listed and those without the component.
            if (child.IsAlive() && child.GetComponent<MIVFXElement>() is { } element)
            {
                yield return element;
            }
        }
    }
}
