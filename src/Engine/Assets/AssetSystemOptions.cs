namespace Embervale.Engine.Assets;

/// <summary>What the asset system needs from its host.</summary>
public sealed class AssetSystemOptions
{
    /// <summary>The application's data folder; packs are cached in its "cache" folder.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The public key (PEM or base64 SubjectPublicKeyInfo) every catalog's signature must verify with.</summary>
    public required string CatalogPublicKey { get; init; }

    /// <summary>Queues an action for the main thread; every completion and callback arrives through it.</summary>
    public Action<Action> PostToMainThread { get; init; } = MainThread.Post;

    /// <summary>The HTTP client to fetch catalogs and packs with; one is made when none is given.</summary>
    public HttpClient? HttpClient { get; init; }

    /// <summary>Makes instances of loaded templates; the engine's template instantiation unless replaced.</summary>
    public IAssetInstantiator Instantiator { get; init; } = new TemplateAssetInstantiator();

    public AssetTypeRegistry? Types { get; init; }

    /// <summary>How many packs download at the same time.</summary>
    public int MaxParallelDownloads { get; init; } = 4;

    /// <summary>Time allowed for a catalog request or for a pack's response headers.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// How long a pack's body may send nothing before the download fails (and can be asked for again); a server that
    /// sends the headers and then goes quiet must not keep the progress bar standing for ever.
    /// </summary>
    public TimeSpan PackStallTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>The longest one pack's download may take from request to verified file, however steadily it trickles.</summary>
    public TimeSpan PackDownloadTimeout { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>Receives one line per failed operation; the host routes it to its log.</summary>
    public Action<string>? Log { get; init; }
}
