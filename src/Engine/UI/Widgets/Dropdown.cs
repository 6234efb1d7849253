/*
 * Keeps an index into a list of options, shows that option in the caption and lets the user pick
 * another from a pop-up list. A click or Submit leads to Show, which copies the template, makes
 * one item per option and puts a blocker behind the list. Choosing an item goes through
 * OnItemChosen to Set, which stores the index and raises the event, and then to Hide; pressing the
 * blocker goes straight to Hide. The list, the blocker and the toggles exist only between Show and
 * Hide, and disabling the component also closes them.
 */
using System.Numerics;

namespace Embervale.Engine.UI;

/// <summary>
/// A button showing the chosen option that opens a list of options. The list is a copy of the inactive
/// <see cref="template"/> (holding one item with a toggle and <see cref="itemText"/>), filled with one item per
/// option, drawn above everything with a full-screen blocker behind it that closes the list when pressed.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>
    /// The blocker's canvas takes one less, 29999, so it covers other canvases with lower orders
    /// but stays behind the list.
    /// </summary>
    public const int ListSortingOrder = 30000;

    public RectTransform? template;
    public Text? captionText;
    public Image? captionImage;
    public Text? itemText;
    public Image? itemImage;
    public List<OptionData> options = new();
    /// <summary>
    /// Set clamps this to the options, but the public list can shrink afterwards, so
    /// RefreshShownValue checks the range again.
    /// </summary>
    [SerializeField] private int _value;
    public UIEvent<int> onValueChanged = new();

    /// <summary>
    /// Both are owned by this component, which destroys them in Hide. They are tested with IsAlive
    /// because the objects can be destroyed while the references remain.
    /// </summary>
    private SceneObject? _list;
    private SceneObject? _blocker;
    private readonly List<Toggle> _items = new();

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public bool IsExpanded => _list.IsAlive();

    public UIEvent<int> OnValueChanged => onValueChanged;

    /// <summary>The toggles of the open list, one per option.</summary>
    public IReadOnlyList<Toggle> Items => _items;

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        options.AddRange(texts.Select(t => new OptionData(t)));
        // The index does not change, but the option it points at may only exist now.
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> more)
    {
        options.AddRange(more);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        // Goes back to the first index without raising onValueChanged.
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption (text and image).</summary>
    public void RefreshShownValue()
    {
        // An index outside the options gives no option, which blanks the caption text and switches
        // the caption image off.
        var option = _value >= 0 && _value < options.Count ? options[_value] : null;
        if (captionText.IsAlive())
        {
            captionText!.Value = option?.text ?? string.Empty;
        }

        if (captionImage.IsAlive())
        {
            captionImage!.Sprite = option?.image;
            captionImage.Enabled = option?.image is not null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Show();
        }
    }

    public void Submit() => Show();

    /// <summary>Opens the list (nothing happens without a template or while not interactable).</summary>
    public void Show()
    {
        // Opening a second list would overwrite the references to the first, and Hide could no
        // longer destroy it.
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded)
        {
            return;
        }

        if (template is null || !template.IsAlive())
        {
            EngineLog.Error($"Dropdown \"{Name}\" has no list template; set its template to an inactive child holding one item with a toggle.");
            return;
        }

        var root = SceneObject.GetComponentInParent<Canvas>();
        var rootCanvas = root;
        // Climbs from canvas to enclosing canvas and ends with the outermost, which the blocker
        // has to fill. Without a canvas there is no blocker, but the list still opens.
        for (var c = root; c is not null; c = c.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>())
        {
            rootCanvas = c;
        }

        _blocker = CreateBlocker(rootCanvas);
        var list = SceneObject.Instantiate(template.SceneObject, template.Parent);
        list.Name = "Dropdown List";
        // Stored before the template's contents are checked, so Hide can also remove a list that
        // stayed empty.
        _list = list;
        var canvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        canvas.SortingOrder = ListSortingOrder;
        var itemToggle = list.GetComponentInChildren<Toggle>(includeInactive: true);
        if (itemToggle is null)
        {
            EngineLog.Error($"Dropdown \"{Name}\": its template has no item with a toggle; the list stays empty.");
            list.SetActive(true);
            return;
        }

        // The itemText reference points into the template, not into the copies, so its path of
        // names below the item is taken here and looked up again in each item. The path is empty
        // when the text sits on the item itself, and null when it lies outside the template.
        var itemPath = itemText is not null && itemText.Transform.IsChildOf(template) ? PathBetween(FindItemRoot(template), itemText.Transform) : null;
        var imagePath = itemImage is not null && itemImage.Transform.IsChildOf(template) ? PathBetween(FindItemRoot(template), itemImage.Transform) : null;
        var prototype = itemToggle.SceneObject;
        // The copied item serves as the pattern for the others and stays hidden, or it would show
        // as an extra row.
        prototype.SetActive(false);
        _items.Clear();
        for (var i = 0; i < options.Count; i++)
        {
            var item = SceneObject.Instantiate(prototype, prototype.Transform.Parent);
            item.Name = $"Item {i}: {options[i].text}";
            item.SetActive(true);
            var toggle = item.GetComponent<Toggle>()!;
            // Ticks the current option quietly and before the listener is added, so filling the
            // list does not count as a choice.
            toggle.SetIsOnWithoutNotify(i == _value);
            // Without a path the first text found in the item is used. The image below has no such
            // fallback and is left alone.
            var label = itemPath is null ? item.GetComponentInChildren<Text>() : (itemPath.Length == 0 ? item.Transform : item.Transform.Find(itemPath))?.SceneObject.GetComponent<Text>();
            if (label is not null)
            {
                label.Value = options[i].text;
            }

            if (imagePath is not null && (imagePath.Length == 0 ? item.Transform : item.Transform.Find(imagePath))?.SceneObject.GetComponent<Image>() is { } image)
            {
                image.Sprite = options[i].image;
                image.Enabled = options[i].image is not null;
            }

            // The lambda needs its own copy: the loop variable is shared, so each item would
            // otherwise report the final count.
            var index = i;
            // The toggle's new state is ignored, so pressing the option that is already ticked
            // closes the list too.
            toggle.onValueChanged.AddListener(_ => OnItemChosen(index));
            _items.Add(toggle);
        }

        list.SetActive(true);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        // May be called with nothing open, as OnDisable does.
        if (_list.IsAlive())
        {
            EngineObject.Destroy(_list);
        }

        if (_blocker.IsAlive())
        {
            EngineObject.Destroy(_blocker);
        }

        _list = null;
        _blocker = null;
        _items.Clear();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (template.IsAlive() && template!.SceneObject.ActiveSelf)
        {
            template.SceneObject.SetActive(false);
        }

        RefreshShownValue();
    }

    /// <summary>
    /// Repeats the work of OnEnable for a template or caption that was assigned after it ran.
    /// </summary>
    protected override void Start()
    {
        // The template is only a pattern for the list; it never shows itself.
        if (template.IsAlive() && template!.SceneObject.ActiveSelf)
        {
            template.SceneObject.SetActive(false);
        }

        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        // The blocker hangs under the root canvas, not under this object, so it would stay and
        // catch presses if it were not removed here.
        Hide();
        base.OnDisable();
    }

    private void OnItemChosen(int index)
    {
        // Listeners of onValueChanged run while the list is still open.
        Set(index, notify: true);
        Hide();
    }

    private void Set(int value, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0; with no options the index is 0.
        value = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
        if (value == _value)
        {
            // An unchanged index raises no event, but the option's text or image may have changed,
            // so the caption is refreshed.
            RefreshShownValue();
            return;
        }

        // Stored before the event is raised, so a listener that reads Value gets the new index.
        _value = value;
        RefreshShownValue();
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private SceneObject? CreateBlocker(Canvas? rootCanvas)
    {
        if (rootCanvas is null)
        {
            return null;
        }

        var blocker = new SceneObject("Blocker", rectTransform: true);
        var rt = blocker.RectTransform!;
        rt.SetParent(rootCanvas.RectTransform, worldPositionStays: false);
        // Anchors at opposite corners with no extra size stretch the blocker over the whole root
        // canvas, whatever its size.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        blocker.AddComponent<Canvas>().SortingOrder = ListSortingOrder - 1;
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().onClick.AddListener(Hide);
        return blocker;
    }

    /// <summary>
    /// Finds the item in the template by the same search that Show uses on the copy, so paths
    /// measured from it also fit the copied items.
    /// </summary>
    private static Transform FindItemRoot(Transform template)
        => template.SceneObject.GetComponentInChildren<Toggle>(includeInactive: true)?.Transform ?? template;

    /// <summary>
    /// Collects names from the target upwards and reverses them: a "Label" inside "Row" inside the
    /// item gives "Row/Label". The root's own name is left out, so the root itself gives an empty
    /// path.
    /// </summary>
    private static string? PathBetween(Transform root, Transform target)
    {
        if (!target.IsChildOf(root))
        {
            return null;
        }

        var parts = new List<string>();
        for (var t = target; t != root && t is not null; t = t.Parent!)
        {
            parts.Add(t.SceneObject.Name);
        }

        parts.Reverse();
        return string.Join('/', parts);
    }
}
