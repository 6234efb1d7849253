/*
 * Tests what Lua sees of MediaRecordManager: the exact member lists, a script that sets a referral
 * link and reads the recording state, and the errors for what is not exported. Scripts work on the
 * same singleton that the C# assertions read. Each test runs in its own LuaFixture.
 */
using Embervale.Client.Tests.LuaBridge;
using Managers;
using static Embervale.Client.Tests.LuaExports.ExportedMembers;

namespace Embervale.Client.Tests.LuaExports;

public sealed class MediaLuaExportTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// frameDuration stands under both Properties and ReadOnly because it can be read but not
    /// assigned. An empty list asserts that the class offers nothing of that kind, so a new export
    /// has to be added here too.
    /// </summary>
    [Theory]
    [InlineData(Operations,
        "Init Cleanup StartRecording StopRecording SaveGif GetQRCode Clip ClearRecording GetGifTextures HasRecording SetReferralLink " +
        "GetReferralLink IsQRCodeReady EditorRecorder ShareGif ShareLink ShareScreenShot")]
    [InlineData(Properties, "frameDuration")]
    [InlineData(ReadOnly, "frameDuration")]
    [InlineData(ClassProperties, "Instance")]
    [InlineData(ClassOperations, "")]
    public void ExactlyTheListedMembersAreOffered(string kind, string listed) => AssertExactly("Managers.MediaRecordManager", kind, listed);

    [Fact]
    public void AScriptReadsTheRecordingStateAndTheReferralLink()
    {
        _lua.Run("""
            local media = Managers.MediaRecordManager.Instance
            media:Init()
            media:SetReferralLink("https://example.invalid/r/1")
            link = media:GetReferralLink()
            recording = media:HasRecording()
            frame = media.frameDuration
            """);
        Assert.Equal("https://example.invalid/r/1", _lua.Eval("link"));
        Assert.Equal(false, _lua.Eval("recording"));
        Assert.Equal((double)MediaRecordManager.Instance.frameDuration, Convert.ToDouble(_lua.Eval("frame")), 5);
        _lua.Run("Managers.MediaRecordManager.Instance:Cleanup()");
    }

    /// <summary>
    /// A listed read-only property and an unlisted name fail with different messages, so each row
    /// pins the exact reason.
    /// </summary>
    [Theory]
    [InlineData("Managers.MediaRecordManager.Instance.frameDuration = 1", "property 'frameDuration' of Managers.MediaRecordManager is read-only")]
    [InlineData("return Managers.MediaRecordManager.Instance.maxFrames", "'maxFrames' is not a member of Managers.MediaRecordManager")]
    [InlineData("Managers.MediaRecordManager.Instance:SaveRecording(nil)", "'SaveRecording' is not a member of Managers.MediaRecordManager")]
    public void UnlistedMembersStayOutOfReach(string chunk, string message)
    {
        Assert.Contains(message, _lua.Fails(chunk));
    }
}
