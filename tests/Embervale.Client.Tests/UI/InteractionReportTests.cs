/*
 * Checks what is reported when a player presses a button or changes a toggle. The constructor
 * gives the world's reporting system a recording reporter and a source of common data, and each
 * test then attaches a report component to a control and operates it. Whatever passes the filters
 * ends up in the reporter's Sent list, which the assertions read. The common data is held in a
 * field that a test may replace before it triggers a report.
 */
using System.Numerics;
using Embervale.Client.Core;
using Embervale.Engine;
using Embervale.Engine.UI;
using UI.BI;

namespace Embervale.Client.Tests.UI;

public sealed class InteractionReportTests : IDisposable
{
    private readonly UIWorld _world = new();
    private readonly RecordingReporter _reporter = new();
    private Dictionary<string, object?>? _common = new() { ["admin"] = false, ["uid"] = 7L };

    public InteractionReportTests()
    {
        var reporting = _world.Host.Runtime.GetOrAddSystem<InteractionReporting>();
        reporting.Reporter = _reporter;
        // The field is read at each call, so a test can swap it after construction. A fresh copy
        // is handed out so that changes made to the dictionary while building a report cannot leak
        // into the fixture, and null is passed on as null.
        reporting.CommonData = () => _common is null ? null : new Dictionary<string, object?>(_common);
        // The live server type combined with the redirect flag is what makes the reported
        // server_type STAGING instead of LIVE.
        GameContext.Of(_world.Host.Runtime).ApkSetting = new APKSetting { opid = OPID.Android_Global, serverType = ServerType.LIVE, RedirectToStaging = true };
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void AClickIsReportedOnceWithTheCommonDataAndTheBuildsIds()
    {
        var (button, report) = NewButton();
        report.uniqueName = "lobby_play";
        report.parameter = "stage:3";

        _world.Click(new Vector2(125, 125));

        var (name, parameters) = Assert.Single(_reporter.Sent);
        Assert.Equal("ui_interact", name);
        // The admin flag from the common data is absent here: it decides whether to send and is
        // not sent itself. Both ids are expected as bytes, since a boxed int with the same number
        // would not compare equal.
        Assert.Equal(new Dictionary<string, object?>
        {
            ["uid"] = 7L,
            ["opId"] = (byte)OPID.Android_Global,
            ["server_type"] = (byte)ServerType.STAGING,
            ["ui_name"] = "lobby_play",
            ["params"] = "stage:3",
        }, parameters);
        Assert.True(_world.Log.Has("ui_interact ui_name=lobby_play, params=stage:3"));

        // Once the component is disabled, a press adds nothing, so the list still holds the first
        // click alone.
        report.Enabled = false;
        button.Press();
        Assert.Single(_reporter.Sent);
    }

    /// <summary>
    /// Null and empty data block the report, and so does an admin flag that is true or missing. The
    /// flag has to be present and false for anything to be sent.
    /// </summary>
    public static TheoryData<Dictionary<string, object?>?> NothingToSend => new()
    {
        null,
        new Dictionary<string, object?>(),
        new Dictionary<string, object?> { ["admin"] = true, ["uid"] = 1L },
        new Dictionary<string, object?> { ["uid"] = 1L },
    };

    [Theory]
    [MemberData(nameof(NothingToSend))]
    public void NoCommonDataOrAnAdminAccountSendsNothing(Dictionary<string, object?>? common)
    {
        _common = common;
        var (button, _) = NewButton();

        button.Press();

        Assert.Empty(_reporter.Sent);
    }

    /// <summary>
    /// The toggle starts off. In the first row the repeated true is no change and the false is left
    /// out by trackToggleOnOnly, leaving two reports. In the third row the opening false and the
    /// second true change nothing, leaving one. The status follows the parameter after a comma, or
    /// stands alone when the parameter is empty.
    /// </summary>
    [Theory]
    [InlineData(true, false, "", new[] { true, true, false, true }, new[] { "" , "" })]
    [InlineData(false, true, "", new[] { true, false }, new[] { "status:on", "status:off" })]
    [InlineData(false, true, "tab:heroes", new[] { false, true, true }, new[] { "tab:heroes,status:on" })]
    [InlineData(true, true, "tab:shop", new[] { true, false, true }, new[] { "tab:shop,status:on", "tab:shop,status:on" })]
    public void AToggleReportsRealChangesOnlyAndAppendsItsStatusWhenAsked(bool onOnly, bool append, string parameter, bool[] states, string[] expected)
    {
        var obj = new SceneObject("tab", rectTransform: true);
        obj.SetActive(false);
        var toggle = obj.AddComponent<Toggle>();
        // Fixes the starting state as off before the report component exists, so that this
        // assignment is not itself reported.
        toggle.SetIsOnWithoutNotify(false);
        var report = obj.AddComponent<BIToggleOn>();
        report.trackToggleOnOnly = onOnly;
        report.appendToggleStatus = append;
        report.parameter = parameter;
        obj.SetActive(true);

        foreach (var state in states)
        {
            toggle.IsOn = state;
        }

        Assert.Equal(expected, _reporter.Sent.Select(s => (string)s.Parameters["params"]!));
    }

    /// <summary>
    /// The two assignments from code change the state but send nothing, because the toggle is not
    /// the selected object then. The click selects it and turns it on, which gives the single
    /// report.
    /// </summary>
    [Fact]
    public void AClickOnlyToggleReportsOnlyWhenItIsTheSelectedObject()
    {
        var rect = _world.At("tab", new Vector2(100, 100), new Vector2(50, 50));
        rect.SceneObject.AddComponent<Image>();
        var toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(false);
        var report = rect.SceneObject.AddComponent<BIToggleOn>();
        report.clickOnly = true;
        _world.Step();

        toggle.IsOn = true;
        toggle.IsOn = false;
        _world.Click(new Vector2(125, 125));

        Assert.Single(_reporter.Sent);
        Assert.True(toggle.IsOn);
    }

    /// <summary>
    /// The button covers 100 to 150 on both axes, so a click at (125, 125) lands in its middle.
    /// </summary>
    private (Button Button, BIBtnClick Report) NewButton()
    {
        var rect = _world.At("play", new Vector2(100, 100), new Vector2(50, 50));
        rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        var report = rect.SceneObject.AddComponent<BIBtnClick>();
        _world.Step();
        return (button, report);
    }
}
