using System.Collections;
using System.Globalization;
using System.Text.Json;
using Common;
using Embervale.Client.Assets;
using Embervale.Client.Content;
using Embervale.Client.Core;
using Embervale.Engine;
using Embervale.Engine.Assets;
using Network;

namespace Managers;

/// <summary>
/// Keeps the client on the right content: the build settings, the maintenance and version checks that name the
/// content bundle, the content path and catalog, the download before login (login screen and language) and the
/// one after login (built-in content and the player's data variant). Popups, loading state and step reports go
/// through the game's <see cref="GameContext.StartupUi"/>; quitting and relaunching through its
/// <see cref="GameContext.AppControl"/>. One patch manager belongs to one game (its engine runtime).
/// </summary>
public sealed class PatchManager : SingletonBase<PatchManager>
{
    /// <summary>The platform folder of the content server the packs are built for.</summary>
    public const string BuildTarget = "Android";

    public const double BytesPerMB = 1024d * 1024d;

    private int _hackBundleId = -1;
    private bool _isValidApkVersion;
    private bool _confirmedUsingMobileDataToDownload;
    private readonly float _downloadWithMobileDataMinSizeInMB = 5f;
    private int _bundle;

    /// <summary>A developer override of the content bundle number of the current game; -1 means none.</summary>
    public static int HackBundleId
    {
        get => Instance._hackBundleId;
        set => Instance._hackBundleId = value;
    }

    public APKSetting? ApkSetting { get; private set; }

    /// <summary>The content bundle in use: the developer override when set, otherwise the version check's.</summary>
    public int Bundle => _hackBundleId != -1 ? _hackBundleId : _bundle;

    /// <summary>Whether the last version check accepted this client.</summary>
    public bool IsValidApkVersion => _isValidApkVersion;

    /// <summary>Whether the player agreed to download over mobile data in this game.</summary>
    public bool ConfirmedUsingMobileDataToDownload => _confirmedUsingMobileDataToDownload;

    private static IStartupUi Ui => GameContext.Current.StartupUi;

    private static IAppControl App => GameContext.Current.AppControl;

    private static LogUtil Log => LogUtil.Instance;

    /// <summary>The start-time checks: build settings, maintenance, version, content path, asset system, catalog.</summary>
    public IEnumerator InitializeAsync()
    {
        // The texts' content stage and the font clean-up need the asset system this sequence brings up.
        LocalizationContent.Install();
        yield return LoadAPKSetting();
        yield return FetchBundleAddress();
        var assets = Addressables.GetOrCreate();
        yield return RecheckCacheAfterUnfinishedStart(assets);
        yield return InitializeCatalog(assets);
        yield return UpdateCatalog();
    }

    /// <summary>
    /// After a start that did not reach the lobby (<see cref="StartMarker"/>), hashes every cached pack again,
    /// since a pack verified once may have changed on disk since; damaged ones are deleted and downloaded again.
    /// When starts keep failing even so, or the check cannot run, the player may clear the whole cache: the
    /// content that broke the start is downloaded fresh, or the start goes on as it is.
    /// </summary>
    private static IEnumerator RecheckCacheAfterUnfinishedStart(AssetSystem assets)
    {
        var unfinished = EngineRuntime.Current?.GetSystem<StartMarker>()?.UnfinishedBefore ?? 0;
        if (unfinished == 0)
        {
            yield break;
        }

        var check = assets.VerifyCache();
        yield return check;
        var checkedFine = check.Status == AssetStatus.Succeeded && check.Result is not null;
        if (checkedFine)
        {
            var result = check.Result!;
            Log.Warning($"The last start did not reach the lobby: {result.PacksChecked} cached pack(s) ({ToMB(result.BytesChecked):F2} MB) were checked again; "
                + $"{result.RemovedHashes.Count} no longer matched and will be downloaded again.");
        }
        else
        {
            Log.Error($"The cached packs could not be checked after a start that did not reach the lobby: {check.OperationException?.Message}");
        }

        check.Release();
        if (checkedFine && unfinished < StartMarker.OfferClearingAfter)
        {
            yield break;
        }

        var choice = 0;
        Ui.Notify(Text("cache_check_msg"), true, Text("clear_cache"), Text("continue"), () => choice = 1, () => choice = 2);
        while (choice == 0)
        {
            yield return null;
        }

        if (choice == 1)
        {
            var freed = assets.ClearCache();
            Log.Warning($"The cache was cleared at the player's request after {unfinished} start(s) that did not reach the lobby ({ToMB(freed):F2} MB freed).");
        }
    }

    /// <summary>
    /// Brings up the asset system on the content path. Without a verified catalog (none stored for this path and
    /// none fetched) the game has no content at all, so the start-up waits on the network-error popup: retry tries
    /// again, quit quits.
    /// </summary>
    private static IEnumerator InitializeCatalog(AssetSystem assets)
    {
        while (true)
        {
            var init = assets.InitializeAsync(Settings.RemoteLoadPath);
            yield return init;
            var loaded = init.Status == AssetStatus.Succeeded && assets.Catalog is not null;
            var reason = init.OperationException?.Message;
            init.Release();
            if (loaded)
            {
                yield break;
            }

            Log.Error($"The content catalog of {Settings.RemoteLoadPath} could not be loaded: {reason}");
            yield return QuitOrRetry("network_error");
        }
    }

    public IEnumerator LoadAPKSetting()
    {
        Ui.UpdateLoadingProgress(Text("check_apk_version"));
        ApkSetting = APKSetting.GetInstance();
        if (ApkSetting is not null)
        {
            var tag = Application.Identifier + "-" + ((int)ApkSetting.GetServerType()).ToString(CultureInfo.InvariantCulture);
            LogOutputHandler.InstanceOrNull?.UpdateTag(tag);
            ApkSetting.RedirectToStaging = false;
            yield break;
        }

        Ui.UpdateLoadingProgress(Text("apk_corrupted"));
        yield return ContentSequences.Halt();
    }

    public IEnumerator FetchBundleAddress()
    {
        yield return CheckMaintenanceAtStart();
        Ui.StepTrackerUpdateRecordedTime();
        yield return CheckVersion();
        while (!_isValidApkVersion)
        {
            // A client the version check did not accept stays here: only the popup's buttons lead on.
            yield return null;
        }

        Ui.StepTrackerRecordToBI(PreloadStep.CheckVersion, RequireApkSetting().version);
        GameContext.Current.LoginBundle = () => Bundle;
        yield return SetBundleLoadPath();
    }

    public IEnumerator UpdateCatalog()
    {
        var assets = Addressables.Instance;
        var check = assets.CheckForCatalogUpdates();
        yield return check;
        if (check.Status != AssetStatus.Succeeded)
        {
            Log.Error("PatchManager.UpdateCatalog failed");
            Log.Warning($"The catalog check said: {check.OperationException?.Message}");
        }
        else if (check.Result is { Count: > 0 } catalogs)
        {
            var update = assets.UpdateCatalogs(catalogs);
            yield return update;
            var updated = update.Status == AssetStatus.Succeeded;
            var reason = update.OperationException?.Message;
            update.Release();
            if (updated)
            {
                Log.Info("Update Catalog Completed", "yellow");
            }
            else
            {
                // The start-up goes on with the catalog it has; saying "completed" here would hide the failure.
                Log.Error("PatchManager.UpdateCatalog failed");
                Log.Warning($"The catalog update said: {reason}");
            }
        }
        else
        {
            Log.Info("No Catalog Update Detected", "yellow");
        }

        check.Release();
    }

    /// <summary>Downloads what the login screen and the current language need.</summary>
    public IEnumerator PreLoginPatch()
    {
        var assets = Addressables.Instance;
        var login = assets.LoadResourceLocationsAsync(Settings.LoginLabel);
        yield return ContentSequences.Until(login);
        var language = assets.LoadResourceLocationsAsync(LocalizationManager.Instance.GetCurrentLanguageCode());
        yield return ContentSequences.Until(language);
        var locations = new List<AssetLocation>();
        locations.AddRange(login.Result ?? []);
        locations.AddRange(language.Result ?? []);

        var size = assets.GetDownloadSizeAsync(locations);
        yield return ContentSequences.Until(size);
        var sizeInMB = ToMB(size.Result);
        Ui.StepTrackerRecordToBI(PreloadStep.PreLoginPatchCheck, SizeText(sizeInMB));
        yield return ConfirmMobileData(sizeInMB);
        if (sizeInMB > 0)
        {
            Ui.UpdateLoadingVisible(true);
            yield return DownloadLocations(locations);
            Ui.UpdateLoadingVisible(false);
        }

        Ui.StepTrackerRecordToBI(PreloadStep.PreLoginPathDone, SizeText(sizeInMB));
        login.Release();
        language.Release();
        size.Release();
    }

    /// <summary>Downloads the built-in content and the script data of the player's data variant.</summary>
    public IEnumerator PostLoginPatch(JsonResponseLogin loginResult)
    {
        var assets = Addressables.Instance;
        Ui.UpdateLoadingProgress("Checking For Update", 0f);
        var builtIn = assets.LoadResourceLocationsAsync(Settings.BuiltInLabel);
        yield return ContentSequences.Until(builtIn);
        var data = assets.LoadResourceLocationsAsync(string.Format(CultureInfo.InvariantCulture, Settings.LuaDataPath, Settings.DefaultData));
        yield return ContentSequences.Until(data);
        var locations = new List<AssetLocation>();
        locations.AddRange(builtIn.Result ?? []);
        locations.AddRange(data.Result ?? []);
        data.Release();

        var variant = loginResult.DataVariant;
        if (!string.IsNullOrEmpty(variant) && variant != Settings.DefaultData)
        {
            var variantData = assets.LoadResourceLocationsAsync("DistrictData/" + variant);
            yield return ContentSequences.Until(variantData);
            if (variantData.Status == AssetStatus.Succeeded && variantData.Result is { Count: > 0 } found)
            {
                locations.AddRange(found);
            }
            else
            {
                Log.ErrorFormat("Retrieving variant data bundle url [{0}] failed", variant);
            }

            variantData.Release();
        }

        var size = assets.GetDownloadSizeAsync(locations);
        yield return ContentSequences.Until(size);
        var sizeInMB = ToMB(size.Result);
        Ui.StepTrackerRecordToBI(PreloadStep.PostLoginPatchCheck, SizeText(sizeInMB));
        yield return ConfirmMobileData(sizeInMB);
        Ui.StepTrackerUpdateRecordedTime();
        if (sizeInMB > 0)
        {
            yield return DownloadLocations(locations);
        }

        Ui.StepTrackerRecordToBI(PreloadStep.PostLoginPatchDone, SizeText(sizeInMB));
        builtIn.Release();
        size.Release();
        Ui.UpdateLoadingProgress(Text("patch_complete"), 1f);
    }

    /// <summary>Asks the content server whether the build's environment is in maintenance; reports the flag or the error.</summary>
    public void CheckServerMaintenance(Action<bool>? successCB, Action<string>? errorCB) =>
        ContentSequences.Start(QueryMaintenance(RequireApkSetting().serverType, successCB, errorCB));

    private IEnumerator CheckMaintenanceAtStart()
    {
        var serverType = RequireApkSetting().serverType;
        if (serverType is not (ServerType.LIVE or ServerType.STAGING))
        {
            yield break;
        }

        bool? inMaintenance = null;
        yield return QueryMaintenance(serverType, flag => inMaintenance = flag, _ => inMaintenance = null);
        if (inMaintenance == false)
        {
            yield break;
        }

        yield return QuitOrRetry(inMaintenance == true ? "maintenance_msg" : "network_error");
        yield return CheckMaintenanceAtStart();
    }

    private static IEnumerator QueryMaintenance(ServerType serverType, Action<bool>? success, Action<string>? error)
    {
        var url = string.Format(CultureInfo.InvariantCulture, "{0}/maintenance/{1}/maintenance.json", Settings.S3Address, serverType);
        string? answer = null;
        string? failure = null;
        yield return NetworkHandler.Instance.GetWebRequest(url, text => answer = text, e => failure = e);
        if (answer is not null)
        {
            try
            {
                success?.Invoke(JsonResponseMaintenance.Parse(answer).maintenance);
                yield break;
            }
            catch (JsonException e)
            {
                failure = $"The maintenance flag at {url} is not readable: {e.Message}";
            }
        }

        Log.Warning($"The maintenance check failed: {failure}");
        error?.Invoke(failure ?? "no answer");
    }

    internal IEnumerator CheckVersion()
    {
        _isValidApkVersion = false;
        var apk = RequireApkSetting();
        var form = new List<KeyValuePair<string, string>>
        {
            new("version", apk.version),
            new("opId", ((int)apk.opid).ToString(CultureInfo.InvariantCulture)),
        };
        GameUtils.AddSign(form, Settings.VerifyKey);
        string? answer = null;
        string? failure = null;
        yield return NetworkHandler.Instance.PostWebRequest(apk.GetLoginServerAddress() + "/checkVersion", form, t => answer = t, e => failure = e);
        if (answer is null)
        {
            Log.Warning($"The version check failed: {failure}");
            yield return QuitOrRetry("network_error");
            yield return CheckVersion();
            yield break;
        }

        JsonResponseVersion response;
        try
        {
            response = JsonResponseVersion.Parse(answer);
        }
        catch (JsonException e)
        {
            response = new JsonResponseVersion { Result = -1 };
            Log.Error($"The version check's answer is not readable: {e.Message}");
        }

        if (response.Result != -1)
        {
            Log.InfoFormat("CheckVersion, result = {0}", response.Result);
        }

        switch (response.Result)
        {
            case 2:
                Log.WarningFormat("checkVersion, patchURL = {0}", response.PatchURL);
                var patchUrl = response.PatchURL;
                Ui.Notify(Text("apk_low"), false, null, Text("download"), null, () =>
                {
                    App.OpenPatchURL(patchUrl);
                    App.QuitGame();
                });
                Ui.UpdateLoadingProgress(Text("update_apk"), 1f);
                break;
            case 3:
                Accept(response);
                break;
            case 4 when apk.serverType == ServerType.LIVE && !apk.RedirectToStaging:
                apk.RedirectToStaging = true;
                Log.Warning("CheckVersion Redirect to Staging");
                yield return CheckVersion();
                break;
            case 4:
                Accept(response);
                break;
            default:
                // An answer the client cannot act on would otherwise halt the start-up without a word.
                if (response.Result != -1)
                {
                    Log.Error($"The version check answered the unknown result {response.Result}.");
                }

                yield return QuitOrRetry("network_error");
                yield return CheckVersion();
                break;
        }
    }

    private void Accept(JsonResponseVersion response)
    {
        _isValidApkVersion = true;
        _bundle = response.Bundle;
    }

    internal IEnumerator SetBundleLoadPath()
    {
        var old = Settings.RemoteLoadPath;
        var path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", Settings.S3Address, BuildTarget, Bundle);
        Settings.RemoteLoadPath = path;
        Log.Warning("Target Bundle:" + path);
        if (!string.IsNullOrEmpty(old) && old != path)
        {
            Ui.Notify(Text("relaunch_msg"), false, null, Text("ok"), null, App.RelaunchGame);
            yield return ContentSequences.Halt();
        }
    }

    internal IEnumerator ConfirmMobileData(double sizeInMB)
    {
        if (Application.InternetReachability != NetworkReachability.ReachableViaCarrierDataNetwork
            || sizeInMB < _downloadWithMobileDataMinSizeInMB
            || _confirmedUsingMobileDataToDownload)
        {
            yield break;
        }

        var pressed = false;
        Ui.Notify(string.Format(CultureInfo.InvariantCulture, Text("patch_confirmation"), sizeInMB), false, null, Text("ok"), null, () => pressed = true);
        while (!pressed)
        {
            yield return null;
        }

        _confirmedUsingMobileDataToDownload = true;
    }

    private IEnumerator DownloadLocations(IReadOnlyList<AssetLocation> locations)
    {
        var download = Addressables.Instance.DownloadDependenciesAsync(locations);
        var total = ToMB(download.GetDownloadStatus().TotalBytes);
        Log.Info("Total Download Size " + total.ToString("F2", CultureInfo.InvariantCulture) + " MB", "cyan");
        while (!download.IsDone)
        {
            ShowProgress(download.GetDownloadStatus());
            yield return null;
        }

        // Read the outcome before the handle is given back: a released handle no longer knows it.
        var succeeded = download.Status == AssetStatus.Succeeded;
        var reason = download.OperationException?.Message;
        if (succeeded)
        {
            ShowProgress(download.GetDownloadStatus());
        }

        download.Release();
        if (succeeded)
        {
            yield break;
        }

        Log.Error($"The content download failed: {reason}");
        var pressed = false;
        Ui.Notify(Text("network_error"), false, null, Text("retry"), null, () => pressed = true);
        while (!pressed)
        {
            yield return null;
        }

        yield return DownloadLocations(locations);
    }

    private static void ShowProgress(DownloadStatus status)
    {
        var title = string.Format(CultureInfo.InvariantCulture, Text("patch_size"), ToMB(status.DownloadedBytes),
            ToMB(status.TotalBytes).ToString("F2", CultureInfo.InvariantCulture));
        Ui.UpdateLoadingProgress(title, status.Percent);
    }

    /// <summary>Shows a popup with "quit" and "retry"; returns when retry is pressed, halts after quit.</summary>
    private static IEnumerator QuitOrRetry(string messageKey)
    {
        var choice = 0;
        Ui.Notify(Text(messageKey), true, Text("quit"), Text("retry"), () => choice = 1, () => choice = 2);
        while (choice == 0)
        {
            yield return null;
        }

        if (choice == 1)
        {
            App.QuitGame();
            yield return ContentSequences.Halt();
        }
    }

    private APKSetting RequireApkSetting() =>
        ApkSetting ?? throw new InvalidOperationException("The build settings are not loaded; run PatchManager.LoadAPKSetting first.");

    private static string Text(string key) => LocalizationManager.Instance.GetLocalizedText(key);

    public static double ToMB(long bytes) => bytes / BytesPerMB;

    /// <summary>Sizes in step reports: general format, up to 15 significant digits.</summary>
    public static string SizeText(double sizeInMB) => sizeInMB.ToString("G15", CultureInfo.InvariantCulture);
}
