using Managers;

namespace LuaManager;

/// <summary>Recording the game view to a short animated picture, the referral code and sharing, as scripts reach them.</summary>
internal sealed class MediaLuaExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        // The frame length is fixed when a recording starts; a script only reads it.
        exports.Class<MediaRecordManager>().StaticReadOnly("Instance")
            .Methods("Init", "Cleanup", "StartRecording", "StopRecording", "SaveGif", "GetQRCode", "Clip", "ClearRecording", "GetGifTextures",
                "HasRecording", "SetReferralLink", "GetReferralLink", "IsQRCodeReady", "EditorRecorder", "ShareGif", "ShareLink", "ShareScreenShot")
            .ReadOnly("frameDuration")
            .Describe("records the last seconds of a camera's view, saves them as an animated picture and shares it, a link or a screenshot");
    }
}
