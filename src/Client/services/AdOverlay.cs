using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Input;
using Embervale.Engine.UI;
using InputService = Embervale.Engine.Input.Input;

namespace Embervale.Client.Services;

/// <summary>
/// The screen an ad is shown on, drawn above the game: a dimmed backdrop that takes every pointer, a card with the
/// ad's title, a countdown and a close button. An interstitial's close button wakes when the countdown ends; a
/// rewarded ad's close button works at once, but only a close after the countdown earns the reward. Escape (the
/// back key) always closes, early when the countdown still runs. The show ends exactly once: a close, or the
/// overlay torn down from outside (a closed early).
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public const int SortingOrder = 31000;
    public const string ObjectName = "AdOverlay";

    /// <summary>Longer answers of the inventory are cut: no ad keeps the player from the game for long.</summary>
    public const int MaxDurationSeconds = 120;

    public static readonly Color BackdropColor = new(0f, 0f, 0f, 0.78f);
    public static readonly Color CardColor = new(0.1f, 0.12f, 0.18f);
    public static readonly Color AccentColor = new(0.95f, 0.55f, 0.15f);
    public static readonly Color ButtonColor = new(0.2f, 0.6f, 0.35f);
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    // Completed from the main-thread queue, never inside a click or a destroy: whoever waits on the show goes on
    // from there, and may well open the next ad.
    private readonly TaskCompletionSource<AdShowOutcome> _ended = new();
    private EngineRuntime _runtime = null!;
    private AdPresentation _ad = null!;
    private bool _finished;
    private double _remaining;
    private int _shownSeconds = -1;

    public AdPresentation Ad => _ad;

    public Image Backdrop { get; private set; } = null!;

    public Image Card { get; private set; } = null!;

    public Text TitleText { get; private set; } = null!;

    public Text CountdownText { get; private set; } = null!;

    /// <summary>What the rewarded ad gives, and whether it was earned; null on an interstitial.</summary>
    public Text? RewardText { get; private set; }

    public Button CloseButton { get; private set; } = null!;

    public bool IsRewarded => _ad.Format == "rewarded";

    public bool CountdownEnded => _remaining <= 0;

    /// <summary>Seconds left on the countdown.</summary>
    public double Remaining => Math.Max(0, _remaining);

    /// <summary>Whether the show has ended (its answer follows on the main thread's next turn).</summary>
    public bool IsFinished => _finished;

    /// <summary>How the show ended: watched to the end (the countdown ran out before the close) or closed early.</summary>
    public Task<AdShowOutcome> Ended => _ended.Task;

    /// <summary>Builds the overlay for <paramref name="ad"/> on the current runtime, kept across scene loads until it ends.</summary>
    public static AdOverlay Open(AdPresentation ad)
    {
        var root = new SceneObject(ObjectName, rectTransform: true);
        try
        {
            SceneObject.DontDestroyOnLoad(root);
            root.AddComponent<Canvas>().SortingOrder = SortingOrder;
            var scaler = root.AddComponent<CanvasScaler>();
            scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = ReferenceSize;
            scaler.MatchWidthOrHeight = 0.5f;
            var overlay = root.AddComponent<AdOverlay>();
            overlay.Build(ad);
            return overlay;
        }
        catch
        {
            DestroyImmediate(root);
            throw;
        }
    }

    /// <summary>Ends the show now as the player closing it would (the close button's action, also when it sleeps).</summary>
    public void Close() => End(new AdShowOutcome(CountdownEnded));

    protected override void Update()
    {
        if (_finished)
        {
            return;
        }

        if (_runtime.GetOrAddSystem<InputService>().GetKeyDown(KeyCode.Escape))
        {
            Close();
            return;
        }

        if (_remaining > 0)
        {
            _remaining -= _runtime.Time.UnscaledDeltaTime;
            ShowCountdown();
        }
    }

    protected override void OnDestroy()
    {
        if (!_finished)
        {
            _finished = true;
            Deliver(new AdShowOutcome(false));
        }
    }

    private void Build(AdPresentation ad)
    {
        _runtime = Runtime ?? EngineRuntime.Require(nameof(AdOverlay));
        _ad = ad;
        _remaining = Math.Clamp(ad.DurationSeconds, 0, MaxDurationSeconds);
        var root = RectTransform();
        Backdrop = Stretch(root, "Backdrop").AddComponent<Image>();
        Backdrop.Color = BackdropColor;

        var card = Place(root, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 400));
        Card = card.AddComponent<Image>();
        Card.Color = CardColor;
        var accent = Place(card.RectTransform!, "Accent", new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(720, 8));
        var stripe = accent.AddComponent<Image>();
        stripe.Color = AccentColor;
        stripe.RaycastTarget = false;

        var top = new Vector2(0.5f, 1f);
        AddText(card, "Badge", top, new Vector2(-230, -36), new Vector2(220, 28), 16, TextAnchor.MiddleLeft, new Color(0.7f, 0.72f, 0.78f)).Value = "Advertisement";
        CountdownText = AddText(card, "Countdown", top, new Vector2(200, -36), new Vector2(280, 28), 18, TextAnchor.MiddleRight, Color.White);
        TitleText = AddText(card, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(640, 110), 34, TextAnchor.MiddleCenter, Color.White);
        TitleText.FontStyle = FontStyle.Bold;
        TitleText.Value = ad.Title;
        if (IsRewarded)
        {
            RewardText = AddText(card, "Reward", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(640, 36), 22, TextAnchor.MiddleCenter, AccentColor);
        }

        var button = Place(card.RectTransform!, "Close", new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(200, 56));
        var face = button.AddComponent<Image>();
        face.Color = ButtonColor;
        CloseButton = button.AddComponent<Button>();
        CloseButton.TargetGraphic = face;
        CloseButton.onClick.AddListener(Close);
        var label = AddText(button, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 56), 22, TextAnchor.MiddleCenter, Color.White);
        label.Value = "Close";
        ShowCountdown();
    }

    // Only a change of the whole second touches the texts, so a running countdown re-meshes once a second.
    private void ShowCountdown()
    {
        var seconds = (int)Math.Ceiling(Remaining);
        if (seconds == _shownSeconds)
        {
            return;
        }

        _shownSeconds = seconds;
        if (IsRewarded)
        {
            CountdownText.Value = seconds > 0 ? $"Reward in {seconds} s" : "Reward earned";
            RewardText!.Value = seconds > 0 ? "Watch to the end to earn " + RewardName() : "You earned " + RewardName();
        }
        else
        {
            CountdownText.Value = seconds > 0 ? $"Close in {seconds} s" : "You can close the ad";
            CloseButton.Interactable = seconds == 0;
        }
    }

    private string RewardName() => _ad.RewardAmount > 0 && _ad.RewardType.Length > 0 ? $"{_ad.RewardAmount} {_ad.RewardType}" : "your reward";

    private void End(AdShowOutcome outcome)
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        Deliver(outcome);
        Destroy(SceneObject);
    }

    private void Deliver(AdShowOutcome outcome) => _runtime.MainThread.Post(() => _ended.TrySetResult(outcome));

    private RectTransform RectTransform() => SceneObject.RectTransform!;

    private static SceneObject Stretch(RectTransform parent, string name)
    {
        var obj = new SceneObject(name, rectTransform: true);
        var rect = obj.RectTransform!;
        rect.SetParent(parent, worldPositionStays: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        return obj;
    }

    private static SceneObject Place(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, rectTransform: true);
        var rect = obj.RectTransform!;
        rect.SetParent(parent, worldPositionStays: false);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj;
    }

    private static Text AddText(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, TextAnchor alignment, Color color)
    {
        var text = Place(parent.RectTransform!, name, anchor, position, size).AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }
}
