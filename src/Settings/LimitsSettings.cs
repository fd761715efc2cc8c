namespace Settings;

/// <summary>
/// Bounds that keep a hostile or broken server, bundle or script from making the host allocate without
/// limit or wait for ever. The defaults sit far above any catalog, script archive or bundle the game ships.
/// </summary>
public sealed class LimitsSettings
{
    /// <summary>Largest output of one gzip or brotli inflate asked for by the scripts.</summary>
    public long MaxDecompressedBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>Largest body of one whole-body fetch (catalogs, mappings, hash files, gateway replies), after decoding.</summary>
    public long MaxFetchBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>Time-out of a whole-body fetch whose caller sets none, in seconds.</summary>
    public int FetchTimeoutSeconds { get; set; } = 30;

    /// <summary>Largest message kept from the talk server's WebSocket; a longer one ends the connection with an error.</summary>
    public long MaxWebSocketMessageBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>Largest total that the entries of one bundle file may inflate to.</summary>
    public long MaxBundleInflatedBytes { get; set; } = 1024L * 1024 * 1024;
}
