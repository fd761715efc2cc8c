using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Networking;

/// <summary>
/// The host's certificate policy for every HTTPS client: the system's validation, plus one optional extra root
/// (a development authority named in the settings) against which a chain the system rejects is built again.
/// Host names are always checked; nothing is accepted without a valid chain to a trusted root. Thread-safe: the
/// root may be set before or after clients exist; connections already open keep the verdict they got.
/// </summary>
public static class TrustRoots
{
    private static volatile X509Certificate2? s_extraRoot;

    /// <summary>The extra root, or null for the system's roots only.</summary>
    public static X509Certificate2? ExtraRoot
    {
        get => s_extraRoot;
        set => s_extraRoot = value;
    }

    /// <summary>Reads a certificate file (PEM or DER) to use as <see cref="ExtraRoot"/>.</summary>
    /// <exception cref="System.Security.Cryptography.CryptographicException">The file holds no certificate.</exception>
    public static X509Certificate2 Load(string path) => X509CertificateLoader.LoadCertificateFromFile(path);

    /// <summary>Installs the policy on a handler; called once when a client is created.</summary>
    public static void Apply(SocketsHttpHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handler.SslOptions.RemoteCertificateValidationCallback = Validate;
    }

    /// <summary>The certificate callback: the system's verdict, or a chain to the extra root when only the chain failed.</summary>
    public static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        var root = s_extraRoot;
        // A wrong host name or a missing certificate is never excused by the extra root.
        if (root is null || certificate is null || errors != SslPolicyErrors.RemoteCertificateChainErrors) return false;

        using var custom = new X509Chain();
        var policy = custom.ChainPolicy;
        policy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        policy.CustomTrustStore.Add(root);
        policy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
        {
            foreach (var element in chain.ChainElements) policy.ExtraStore.Add(element.Certificate);
        }
        var leaf = certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        try
        {
            return custom.Build(leaf);
        }
        finally
        {
            if (!ReferenceEquals(leaf, certificate)) leaf.Dispose();
        }
    }
}
