using Embervale.Client.Core;
using Embervale.Contracts.Content;
using Embervale.Engine;
using Embervale.Engine.Assets;

namespace Common;

/// <summary>
/// The client's one addressable asset system, held by the current runtime (<see cref="AddressablesSlot"/>). The
/// patch manager creates it the first time the content path is known; tests and tools may install their own
/// before that.
/// </summary>
public static class Addressables
{
    /// <summary>The system in use, or null before the patch manager's start checks (or outside any runtime).</summary>
    public static AssetSystem? InstanceOrNull => EngineRuntime.Current?.GetSystem<AddressablesSlot>()?.System;

    /// <summary>The system in use; fails with a clear message before it exists.</summary>
    public static AssetSystem Instance =>
        InstanceOrNull ?? throw new InvalidOperationException(
            "The addressable asset system does not exist yet; it is created by PatchManager.InitializeAsync at start-up.");

    /// <summary>Replaces the system of the current runtime (tests, tools); the previous one is left to its owner.</summary>
    public static void Use(AssetSystem? system) => Slot.Use(system);

    /// <summary>The system in use, created with the build's catalog key and the application's data folder when absent.</summary>
    public static AssetSystem GetOrCreate()
    {
        var slot = Slot;
        if (slot.System is { } existing)
        {
            return existing;
        }

        var configPath = BuildConfiguration.Current?.SourcePath;
        var publicKey = ContentSigningSettings.Load(string.IsNullOrEmpty(configPath) ? null : configPath).PublicKey;
        if (string.IsNullOrEmpty(publicKey))
        {
            throw new InvalidOperationException(
                "No content signing public key is configured (contentSigningPublicKey in config/development.json or " +
                "EMBERVALE_CONTENTSIGNINGPUBLICKEY); the client cannot verify the content catalog.");
        }

        var system = new AssetSystem(new AssetSystemOptions
        {
            DataFolder = Application.DataPath,
            CatalogPublicKey = publicKey,
            Log = line => EngineLog.Info(line),
        });
        slot.Own(system);
        return system;
    }

    private static AddressablesSlot Slot => EngineRuntime.Require("The addressable asset system").GetOrAddSystem<AddressablesSlot>();
}
