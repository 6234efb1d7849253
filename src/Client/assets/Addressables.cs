using Embervale.Contracts.Content;
using Embervale.Engine;
using Embervale.Engine.Assets;

namespace Common;

/// <summary>
/// The client's one addressable asset system. The patch manager creates it the first time the content path is
/// known; tests and tools may install their own before that.
/// </summary>
public static class Addressables
{
    private static AssetSystem? _instance;

    /// <summary>The system in use, or null before the patch manager's start checks.</summary>
    public static AssetSystem? InstanceOrNull => _instance;

    /// <summary>The system in use; fails with a clear message before it exists.</summary>
    public static AssetSystem Instance =>
        _instance ?? throw new InvalidOperationException(
            "The addressable asset system does not exist yet; it is created by PatchManager.InitializeAsync at start-up.");

    /// <summary>Replaces the system (tests, tools); the previous one is left to its owner.</summary>
    public static void Use(AssetSystem? system) => _instance = system;

    /// <summary>The system in use, created with the build's catalog key and the application's data folder when absent.</summary>
    public static AssetSystem GetOrCreate()
    {
        if (_instance is not null)
        {
            return _instance;
        }

        var configPath = BuildConfiguration.Current?.SourcePath;
        var publicKey = ContentSigningSettings.Load(string.IsNullOrEmpty(configPath) ? null : configPath).PublicKey;
        if (string.IsNullOrEmpty(publicKey))
        {
            throw new InvalidOperationException(
                "No content signing public key is configured (contentSigningPublicKey in config/development.json or " +
                "EMBERVALE_CONTENTSIGNINGPUBLICKEY); the client cannot verify the content catalog.");
        }

        _instance = new AssetSystem(new AssetSystemOptions
        {
            DataFolder = Application.DataPath,
            CatalogPublicKey = publicKey,
            Log = line => EngineLog.Info(line),
        });
        return _instance;
    }
}
