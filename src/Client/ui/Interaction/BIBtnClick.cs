/*
 * Ties the inherited SendEvent to the button's click event between enable and disable, adding and
 * removing one stored delegate; without a Button it does nothing.
 */
using Embervale.Engine.UI;

namespace UI.BI;

/// <summary>Reports every click of its button while enabled.</summary>
public class BIBtnClick : BIUIInteractionBase
{
    private readonly Action _onClick;
    private Button? _button;

    public BIBtnClick() => _onClick = SendEvent;

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void OnEnable() => _button?.onClick.AddListener(_onClick);

    protected override void OnDisable() => _button?.onClick.RemoveListener(_onClick);
}
