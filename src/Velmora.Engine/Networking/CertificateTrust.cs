using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Velmora.Engine.Networking;

/// <summary>
/// The check of a server's TLS certificate: the system's trust, and besides it one certificate file of
/// the deployment's own (the server's certificate or the authority that issued it).
/// </summary>
public static class CertificateTrust
{
    /// <summary>
    /// True when the certificate is trusted by the system, or, with no fault but its chain, chains to
    /// the certificate in <paramref name="trustedFile"/> (empty: the system's trust only).
    /// </summary>
    public static bool Accepts(X509Certificate? certificate, SslPolicyErrors errors, string? trustedFile)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        if (certificate is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != SslPolicyErrors.None)
            return false;
        if (string.IsNullOrEmpty(trustedFile) || !File.Exists(trustedFile))
            return false;
        using var anchor = X509CertificateLoader.LoadCertificateFromFile(trustedFile);
        using var own = new X509Chain();
        own.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        own.ChainPolicy.CustomTrustStore.Add(anchor);
        own.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        using var presented = new X509Certificate2(certificate);
        return own.Build(presented);
    }
}
