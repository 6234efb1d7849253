using System.Globalization;
using Embervale.Engine;
using Embervale.Engine.UI;

namespace UI.Components;

/// <summary>
/// A search field and a sort dropdown sharing one bar, one shown at a time. While the player types, the search
/// runs every <see cref="searchWhileTypingDelay"/> seconds (each keystroke restarts the count) and when editing
/// ends; the script hears of each distinct lower-cased text once.
/// </summary>
public class SearchBar : Behaviour
{
    public SceneObject? searchContainer;
    public SceneObject? sortContainer;
    public InputField? inputField;
    public float searchWhileTypingDelay = 4f;
    public bool isTyping;
    public float currentDelay;
    public string currentSearchString = string.Empty;
    public bool searchMode = true;
    public Action<string>? onSearchInputChange;
    public Action<int>? onSortChanged;
    public Action<bool>? onModeChanged;

    public string GetText() => inputField?.Value ?? string.Empty;

    public void ResetInput()
    {
        if (inputField is null)
        {
            return;
        }

        inputField.Value = string.Empty;
        inputField.Placeholder?.SceneObject.SetActive(true);
    }

    public void OnClickedToggleButton()
    {
        searchMode = !searchMode;
        ShowMode();
        onModeChanged?.Invoke(searchMode);
    }

    public void InitDropDown(IReadOnlyList<string> options, int initIndex)
    {
        var dropdown = sortContainer?.GetComponentInChildren<Dropdown>(includeInactive: true);
        if (dropdown is null)
        {
            return;
        }

        dropdown.ClearOptions();
        dropdown.AddOptions(options);
        if (options.Count > 0 && dropdown.captionText is not null)
        {
            dropdown.captionText.Value = options[0];
        }

        dropdown.Value = initIndex;
    }

    public void OnDropDownValueChanged(int index) => onSortChanged?.Invoke(index);

    /// <summary>Ends a typing burst: the lower-cased text is told to the script when it changed.</summary>
    public void OnEndTyping()
    {
        currentDelay = 0f;
        isTyping = false;
        var text = GetText().ToLower(CultureInfo.InvariantCulture);
        if (text != currentSearchString)
        {
            currentSearchString = text;
            onSearchInputChange?.Invoke(text);
        }
    }

    /// <summary>The field's text changed: a typing burst starts (or restarts) its count.</summary>
    public void OnValueChanged(string text)
    {
        isTyping = true;
        currentDelay = 0f;
    }

    /// <summary>The field's editing ended: the search runs now.</summary>
    public void OnEndEditing(string text) => OnEndTyping();

    public void OnSelect(string text) => inputField?.Placeholder?.SceneObject.SetActive(false);

    public void OnDeselect(string text)
    {
        if (inputField is not null && string.IsNullOrEmpty(inputField.Value))
        {
            inputField.Placeholder?.SceneObject.SetActive(true);
        }
    }

    protected override void Awake()
    {
        if (inputField is not null)
        {
            inputField.onEndEdit.AddListener(OnEndEditing);
            inputField.onSelect.AddListener(OnSelect);
            inputField.onDeselect.AddListener(OnDeselect);
            inputField.onValueChanged.AddListener(OnValueChanged);
        }

        searchContainer?.SetActive(true);
        sortContainer?.SetActive(false);
    }

    protected override void Update()
    {
        if (!isTyping)
        {
            return;
        }

        currentDelay += (Runtime ?? EngineRuntime.Require("SearchBar")).Time.DeltaTime;
        if (currentDelay >= searchWhileTypingDelay)
        {
            OnEndTyping();
            // Still watching: a long burst searches again every delay.
            isTyping = true;
        }
    }

    protected override void OnDisable()
    {
        if (inputField is not null)
        {
            inputField.Value = string.Empty;
        }
    }

    private void ShowMode()
    {
        searchContainer?.SetActive(searchMode);
        sortContainer?.SetActive(!searchMode);
    }
}
