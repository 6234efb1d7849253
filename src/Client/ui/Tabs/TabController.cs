using Embervale.Engine;
using Embervale.Engine.UI;

namespace UI.Components;

/// <summary>A row of tab toggles in one group; switching to a tab by its 0-based index turns every other one off.</summary>
public class TabController : Behaviour
{
    public ToggleGroup? toggleGroup;
    public List<Toggle> tabs = new();

    public List<Toggle> GetTabs() => tabs;

    public bool IsTabOn(int tabIndex) => InRange(tabIndex) && tabs[tabIndex].IsOn;

    public void GoToTab(int tabIndex)
    {
        if (!InRange(tabIndex))
        {
            return;
        }

        for (var i = 0; i < tabs.Count; i++)
        {
            if (i != tabIndex)
            {
                tabs[i].IsOn = false;
            }
        }

        tabs[tabIndex].IsOn = true;
    }

    protected override void Awake()
    {
        foreach (var tab in tabs)
        {
            tab.Group = toggleGroup;
        }
    }

    private bool InRange(int tabIndex) => tabIndex >= 0 && tabIndex < tabs.Count;
}
