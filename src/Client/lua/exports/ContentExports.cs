using Managers;

namespace LuaManager;

/// <summary>The content patching and the optional content packs, as scripts reach them.</summary>
internal sealed class ContentExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        exports.Class<PatchManager>("PatchManager").StaticReadOnly("Instance")
            .Methods("InitializeAsync", "FetchBundleAddress", "LoadAPKSetting", "PreLoginPatch", "PostLoginPatch", "UpdateCatalog", "CheckServerMaintenance")
            .ReadOnly("ApkSetting", "Bundle")
            // The bundle override picks the content; scripts may read it, only the host sets it.
            .StaticReadOnly("HackBundleId");
        exports.Class<DownloadableManager>().StaticReadOnly("Instance")
            .Methods("Cleanup", "GetDlcLocations", "GetDlcDownloadSize", "IsDlcDownloaded", "GetDownloadingDlcHandle", "IsDlcDownloading", "DownloadDlcContent");
        // Pack queries take a table of keys ({"a", "b"}) or this host list; either is sorted in place.
        exports.Class<List<string>>("Engine.StringList").Constructor()
            .Methods("Add", "Insert", "Remove", "RemoveAt", "Contains", "IndexOf", "Clear")
            .ReadOnly("Count")
            .Describe("host list of texts, zero-based: l[0], #l; content pack queries take one or a plain table of keys");
    }
}
