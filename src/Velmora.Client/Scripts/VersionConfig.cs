namespace Velmora;

/// <summary>The published version file: the newest package's version name and address, and optionally its SHA-256.</summary>
public sealed class VersionConfig
{
    public string latest_version = "";

    public string apk_url = "";

    /// <summary>Hex SHA-256 of the package; when given, the installer refuses a file that does not match.</summary>
    public string apk_sha256 = "";
}
