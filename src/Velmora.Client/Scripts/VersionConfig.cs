namespace Velmora;

/// <summary>
/// The published version file: the newest package's version name, address, SHA-256 and size, whether
/// it is a rollback to an older version, and the release key's signature over all of them (see
/// <see cref="Platform.ReleaseSignature"/>). Nothing of it is acted on unless the signature verifies.
/// </summary>
public sealed class VersionConfig
{
    public string latest_version = "";

    public string apk_url = "";

    /// <summary>Lowercase hex SHA-256 of the package.</summary>
    public string apk_sha256 = "";

    /// <summary>The package's size in bytes; the download stops there.</summary>
    public long apk_size;

    /// <summary>Set on an older version published on purpose: only then is a lower version offered.</summary>
    public bool rollback;

    /// <summary>Base64 ECDSA P-256 signature (SHA-256, r and s concatenated) over the fields above.</summary>
    public string signature = "";
}
