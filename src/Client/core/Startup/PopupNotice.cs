namespace Embervale.Client.Core;

/// <summary>One notice of the start-up popup: its texts and what each button does.</summary>
internal sealed record PopupNotice(string Message, bool ShowLeftBtn, string? LeftBtnTxt, string RightBtnTxt, Action? LeftBtnCB, Action? RightBtnCB);
