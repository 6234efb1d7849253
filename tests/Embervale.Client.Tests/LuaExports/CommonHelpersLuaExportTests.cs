/*
 * Checks the helpers that scripts see as operations on scene objects, transforms, forms and dates,
 * along with the exported surface of GameUtils and GameManager. The first theory compares each
 * class with a fixed list of names. The rest run the helpers from Lua and compare them with scene
 * state, with the same helper called from C#, or with known values. The last theory makes sure
 * that unlisted members and writes to read-only properties fail with a message naming the member.
 */
using Common;
using Embervale.Client.Tests.LuaBridge;
using Embervale.Engine;
using static Embervale.Client.Tests.LuaExports.ExportedMembers;

namespace Embervale.Client.Tests.LuaExports;

/// <summary>The common helpers as operations of the objects they extend, the signing helpers, dates and the game start.</summary>
public sealed class CommonHelpersLuaExportTests : IDisposable
{
    /// <summary>
    /// Shared by the SceneObject and Transform rows, which must offer the same component
    /// operations. It has to be a constant because attribute arguments allow nothing else.
    /// </summary>
    private const string LuaComponentOperations =
        "ReloadLuaComponent GetLuaComponent GetAnyLuaComponent GetLuaComponentInChildren GetLuaComponentInParent GetAllLuaComponentInChildren AddLuaComponent";

    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The RectTransform row names none of the operations listed for Transform, so a new Transform
    /// export belongs in the Transform row only. FormField has the same names under Properties and
    /// ReadOnly, meaning that neither can be assigned.
    /// </summary>
    [Theory]
    [InlineData("Engine.SceneObject", Operations, "SetActive CompareTag ForceRebuildLayout RemoveAllChildren UnparentAllChildren MoveAllChildren " + LuaComponentOperations)]
    [InlineData("Engine.Transform", Operations,
        "GetChild GetSiblingIndex SetSiblingIndex SetAsFirstSibling SetAsLastSibling IsChildOf Find SetParent LookAt Translate TransformPoint " +
        "InverseTransformPoint TransformDirection InverseTransformDirection SetPositionAndRotation RemoveAllChildren UnparentAllChildren MoveAllChildren " +
        "SetLayerRecursivelyByName SetLayerRecursivelyByLayer DistanceXZ FaceToTarget FaceToTargetPos TravelTowards SetLocalScale SetLocalPosition GetPositionXYZ GetLocalPositionXYZ " +
        "GetChildObjectWithTag SetChildObjectWithTagVisible RemoveChild " + LuaComponentOperations)]
    [InlineData("Engine.RectTransform", Operations,
        "SetSizeWithCurrentAnchors GetWorldCorners ForceUpdateLayout SetWidth SetHeight SetSizeDelta SetLeft SetRight SetTop SetBottom IsRectVisible ForceRebuildLayout")]
    [InlineData("Common.GameUtils", ClassOperations,
        "MD5Hash AddSign ShowSystemInfo ConvertBytesToMegabytes ConvertMegabytesToBytes GetSystemOrPreferredLanguage SetPreferredLanguage RemoveWhitespace GetBuildTarget")]
    [InlineData("Engine.DateTime", Operations, "AddSeconds AddMinutes AddHours AddDays ToString GetUnixTimeSec")]
    [InlineData("Engine.DateTime", ClassProperties, "Now UtcNow Today")]
    [InlineData("Engine.FormField", Properties, "Key Value")]
    [InlineData("Engine.FormField", ReadOnly, "Key Value")]
    [InlineData("Engine.Form", Operations, "Add Insert RemoveAt Clear")]
    [InlineData("Managers.GameManager", Operations,
        "StartGame RestartGame RelaunchGame QuitGame InitGame IsGameLoaded ClearCache OpenURL OpenPatchURL OpenPackage CheckPackageAppIsPresent " +
        "OpenAppstore CopyToClipBoard GetClipBoardText SendEmail MyEscapeURL OpenGameStoreReview VibratePop IsAndroid IsIOS IsEditor")]
    public void ExactlyTheListedMembersAreOffered(string path, string kind, string listed) => AssertExactly(path, kind, listed);

    [Fact]
    public void HierarchyHelpersRunOnSceneObjectsAndTransforms()
    {
        var parent = new SceneObject("Parent");
        var target = new SceneObject("Target");
        for (var i = 0; i < 3; i++)
        {
            new SceneObject("Child" + i).Transform.SetParent(parent.Transform);
        }

        _lua.Global("parent", parent);
        _lua.Global("target", target);
        // The move comes first so that the layer change on target reaches the three moved children
        // too. GetChild(2) below is the last of them, as indexes count from zero.
        _lua.Run("""
            parent:MoveAllChildren(target.Transform)
            target.Transform:SetLocalPosition(1, 2, 3)
            target.Transform:SetLayerRecursivelyByLayer(5)
            """);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Equal(3, target.Transform.ChildCount);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), target.Transform.LocalPosition);
        Assert.Equal(5, target.Transform.GetChild(2).SceneObject.Layer);
    }

    [Fact]
    public void AScriptSignsAFormTableAndHashesText()
    {
        // The doubled dollar sign makes only double braces insert a value, so single braces would
        // stay plain Lua. The form keeps the host's zero-based indexes even in Lua: with three
        // entries, the last is form[2], written as form[#form - 1].
        _lua.Run($$"""
            form = Engine.Form()
            form:Add(Engine.FormField("b", "2"))
            form:Add(Engine.FormField("a", "1"))
            Common.GameUtils.AddSign(form, "{{"key"}}")
            count = #form
            last = form[#form - 1].Key
            signature = form[#form - 1].Value
            hash = Common.GameUtils.MD5Hash("abc")
            """);
        // The expected signature comes from the same helper, given the same fields in the same
        // order, so this checks that the Lua form reaches AddSign intact and gets the added entry
        // back, not the signing formula.
        var expected = new List<KeyValuePair<string, string>> { new("b", "2"), new("a", "1") };
        GameUtils.AddSign(expected, "key");
        Assert.Equal(3L, _lua.Eval("count"));
        Assert.Equal("sign", _lua.Eval("last"));
        Assert.Equal(expected[^1].Value, _lua.Eval("signature"));
        // This is the well-known MD5 test value for "abc", in lowercase hex.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", _lua.Eval("hash"));
    }

    /// <summary>
    /// The numbers are read as UTC, so the machine's time zone must not shift the result: 2 January
    /// 1970 is exactly one day, 86400 seconds. The 2024 row falls just after a leap day and adds
    /// 12:30:15, or 45015 seconds, to midnight.
    /// </summary>
    [Theory]
    [InlineData("Engine.DateTime(1970, 1, 2)", 86400L)]
    [InlineData("Engine.DateTime(2024, 3, 1, 12, 30, 15)", 1709296215L)]
    [InlineData("Common.MLFExtension.GetUnixTimeSec(Engine.DateTime(2000, 1, 1))", 946684800L)]
    public void ADateMadeFromNumbersGivesItsUnixSeconds(string date, long seconds)
    {
        // Rows starting with Common. already call the helper as a class function with the date as
        // argument; the others get it appended as an operation on the date itself.
        var expression = date.StartsWith("Common.", StringComparison.Ordinal) ? date : date + ":GetUnixTimeSec()";
        Assert.Equal(seconds, _lua.Eval(expression));
    }

    [Fact]
    public void AUnixDateTableOfTheLuaClockMakesTheSameDate()
    {
        // The leading ! makes os.date fill the table in UTC. Its month and day count from 1, as
        // the DateTime constructor expects, so the fields pass through unadjusted and give the
        // same second back.
        Assert.Equal(true, _lua.Eval("""
            (function()
              local t = os.date("!*t", 1709296215)
              return Engine.DateTime(t.year, t.month, t.day, t.hour, t.min, t.sec):GetUnixTimeSec() == 1709296215
            end)()
            """));
    }

    /// <summary>
    /// Naming FindObjectsOfTypeAll without calling it is enough to fail. In the last row Now itself
    /// is offered, so the error must come from Ticks on the date it returns.
    /// </summary>
    [Theory]
    [InlineData("return Common.GameUtils.FindObjectsOfTypeAll", "'FindObjectsOfTypeAll' is not a member of Common.GameUtils")]
    [InlineData("local f = Engine.FormField('a', 'b'); f.Key = 'c'", "property 'Key' of Engine.FormField is read-only")]
    [InlineData("return Engine.DateTime.Now.Ticks", "'Ticks' is not a member of Engine.DateTime")]
    public void UnlistedMembersStayOutOfReach(string chunk, string message)
    {
        Assert.Contains(message, _lua.Fails(chunk));
    }
}
