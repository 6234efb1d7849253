/*
 * Evaluates short Lua expressions and scripts against general engine types and compares the
 * answers with C# values. Most cases need only the fixture; the text entry test builds an input
 * field in C# and hands it over as a global. The last theory checks that device identity and
 * window size cannot be reached.
 */
using Embervale.Client.Tests.LuaBridge;
using Embervale.Engine;
using Embervale.Engine.UI;

namespace Embervale.Client.Tests.LuaExports;

/// <summary>The engine families scripts reach besides the game's own classes: values, text controls, the platform.</summary>
public sealed class PlatformFamiliesLuaExportTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Rect takes x, y, width and height, so xMax is 1 + 10 = 11 and center.y is 2 + 2.5 = 4.5.
    /// Bounds takes two corners and not centre and size: (0, 0, 0) to (2, 4, 6) has center.z 3 and
    /// size.y 4. Whole numbers are expected as long.
    /// </summary>
    [Theory]
    [InlineData("Engine.Rect(1, 2, 10, 5).xMax", 11.0)]
    [InlineData("Engine.Rect(1, 2, 10, 5).center.y", 4.5)]
    [InlineData("Engine.Rect(0, 0, 10, 5):Contains(Engine.Vector2(11, 1))", false)]
    [InlineData("Engine.Rect(0, 0, 10, 5):Overlaps(Engine.Rect(9, 4, 3, 3))", true)]
    [InlineData("Engine.Bounds(Engine.Vector3(0, 0, 0), Engine.Vector3(2, 4, 6)).center.z", 3.0)]
    [InlineData("Engine.Bounds(Engine.Vector3(0, 0, 0), Engine.Vector3(2, 4, 6)).size.y", 4.0)]
    [InlineData("Engine.Convert.ToInt32('42') + 1", 43L)]
    [InlineData("Engine.Convert.ToDouble('1.5')", 1.5)]
    [InlineData("Engine.Convert.ToBoolean('True')", true)]
    [InlineData("Engine.Tweens.IsTweening('nothing runs')", false)]
    [InlineData("Engine.DeviceInfo.Current.ProcessorCount > 0", true)]
    [InlineData("Engine.LoadSceneMode.Additive", 1L)]
    public void ValuesAndServicesAnswerScripts(string expression, object expected) => Assert.Equal(expected, _lua.Eval(expression));

    [Fact]
    public void AScriptDrivesATextEntryAndHearsItsChanges()
    {
        var field = new SceneObject("Entry", rectTransform: true).AddComponent<InputField>();
        _lua.Global("entry", field);
        // The limit is set before the value, so "abcdef" is cut to "abcd", and that cut text is
        // what the listener hears. The last call changes the text silently, so heard keeps a
        // single entry.
        _lua.Run("""
            heard = {}
            entry.onValueChanged:AddListener(function(text) heard[#heard + 1] = text end)
            entry.CharacterLimit = 4
            entry.Value = "abcdef"
            entry:SetTextWithoutNotify("xy")
            """);

        Assert.Equal("xy", field.Value);
        Assert.Equal("abcd", _lua.Eval("table.concat(heard, ',')"));
    }

    /// <summary>
    /// The prefix added to each chunk turns a bare expression into a valid statement, so the
    /// failure comes from the member access and not from a syntax error.
    /// </summary>
    [Theory]
    [InlineData("Engine.LinuxDeviceInfo.UniqueIdentifier", "UniqueIdentifier")]
    [InlineData("Engine.DeviceInfo.Current.UniqueIdentifier", "UniqueIdentifier")]
    [InlineData("Engine.Screen.SetSize(10, 10)", "SetSize")]
    public void WhatStaysWithTheHostIsOutOfReach(string chunk, string member) => Assert.Contains(member, _lua.Fails("local _ = " + chunk));
}
