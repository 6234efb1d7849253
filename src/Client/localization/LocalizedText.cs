/*
 * Keeps a text id, its parameters and two optional wrappers, and rebuilds the shown string from
 * them whenever one changes. The setters store their value and call RefreshText, which looks the
 * id up in LocalizationManager, passes the result through Compose and writes it to the Text that
 * Target finds. Without an id or a Text a refresh changes nothing, but the stored state stays for
 * the next one.
 */
using System.Globalization;
using Common;
using Embervale.Engine;
using Embervale.Engine.UI;
using Managers;

namespace Localization;

/// <summary>Shows a looked-up text in a UI text, with format parameters and optional gradient and material wrappers.</summary>
public sealed class LocalizedText : Behaviour
{
    public Text? targetText;
    public bool staticText;
    public string textId = string.Empty;

    /// <summary>
    /// Holds the caller's list itself when one is passed, so later changes to that list show at the
    /// next refresh.
    /// </summary>
    private List<string>? _param;
    private string? _gradient;
    private string? _material;

    public IReadOnlyList<string>? Parameters => _param;

    protected override void Awake()
    {
        // Only a first attempt: Target() repeats the lookup on use, so a Text added later is still
        // found.
        targetText ??= GetComponent<Text>();
    }

    protected override void Start()
    {
        if (staticText)
        {
            RefreshText();
        }
    }

    public void SetTextId(string id, List<string>? parameters = null)
    {
        // Id and parameters are replaced together; leaving the parameters out drops the earlier
        // ones, while gradient and material stay.
        textId = id ?? string.Empty;
        _param = parameters;
        RefreshText();
    }

    /// <summary>The scripts' form: parameters as a host array.</summary>
    public void SetTextId(string id, string[]? parameters) => SetTextId(id, parameters?.ToList());

    public void SetGradient(string gradient)
    {
        _gradient = gradient;
        RefreshText();
    }

    public void ClearGradient()
    {
        _gradient = null;
        RefreshText();
    }

    public void SetMaterial(string material)
    {
        _material = material;
        RefreshText();
    }

    public void ClearMaterial()
    {
        _material = null;
        RefreshText();
    }

    public void SetPlainText(string text)
    {
        if (Target() is { } target)
        {
            // The id is left as it was, so the next refresh with a non-empty id overwrites this
            // text.
            target.Value = text ?? string.Empty;
        }
    }

    public void RefreshText()
    {
        if (string.IsNullOrEmpty(textId))
        {
            return;
        }

        if (Target() is not { } target)
        {
            return;
        }

        target.Value = Compose(LocalizationManager.Instance.GetLocalizedText(textId), _param, _gradient, _material, textId);
    }

    /// <summary>Format, then the gradient tag, then the material tag outermost.</summary>
    public static string Compose(string text, IReadOnlyList<string>? parameters, string? gradient, string? material, string textId = "")
    {
        // Null skips formatting and leaves braces as written; an empty list still formats, so
        // "{0}" then counts as a mismatch.
        if (parameters is not null)
        {
            text = Format(text, parameters, textId);
        }

        if (!string.IsNullOrEmpty(gradient))
        {
            // The text goes in as an argument, so braces inside it are not parsed again.
            text = string.Format(CultureInfo.InvariantCulture, "<gradient=\"{0}\">{1}</gradient>", gradient, text);
        }

        if (!string.IsNullOrEmpty(material))
        {
            text = string.Format(CultureInfo.InvariantCulture, "<material=\"{0}\">{1}</material>", material, text);
        }

        return text;
    }

    // A translation whose placeholders do not match its parameters shows as written rather than failing the screen.
    private static string Format(string text, IReadOnlyList<string> parameters, string textId)
    {
        try
        {
            // Surplus parameters are ignored; "{1}" with one parameter throws.
            return string.Format(CultureInfo.InvariantCulture, text, parameters.Cast<object?>().ToArray());
        }
        catch (FormatException)
        {
            // Once per runtime; outside one (a plain call) every mismatch is reported.
            var reported = EngineRuntime.Current?.GetOrAddSystem<LocalizedTextReports>().FormatErrors;
            // The separator keeps id "a" with text "bc" apart from "ab" with "c".
            if (reported is null || reported.Add(textId + "\u0001" + text))
            {
                LogUtil.Instance.Warning($"The text \"{textId}\" (\"{text}\") does not match its {parameters.Count} parameter(s); it is shown unformatted.");
            }

            return text;
        }
    }

    private Text? Target()
    {
        if (targetText.OrNull() is null)
        {
            targetText = GetComponent<Text>();
        }

        return targetText.OrNull();
    }
}
