/*
 * Makes a short-lived certificate chain in memory for HTTPS tests. CreateRoot returns a
 * self-signed authority that holds its private key, and CreateServer needs that key to sign a
 * server certificate. The caller owns and disposes what both return.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Host.Tests.shell.boot;

/// <summary>A development authority made at test time and server certificates it signs.</summary>
internal static class TestCertificates
{
    public static X509Certificate2 CreateRoot(string name = "CN=Test Development Root")
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest(name, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Marks the certificate as an authority without a path length limit. Together with the
        // KeyCertSign usage below, this lets it act as issuer in CreateServer and in chain
        // validation.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddDays(-1), now.AddDays(30));
    }

    /// <summary>A server certificate for 127.0.0.1 (or for <paramref name="dnsName"/> only), with its key, signed by <paramref name="root"/>.</summary>
    public static X509Certificate2 CreateServer(X509Certificate2 root, string? dnsName = null)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + (dnsName ?? "127.0.0.1"), key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        if (dnsName is null) names.AddIpAddress(IPAddress.Loopback);
        else names.AddDnsName(dnsName);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, false));
        // This identifier is the TLS server authentication purpose.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // The period lies inside the root's, which runs from one day back to 30 days ahead.
        var now = DateTimeOffset.UtcNow;
        using var signed = request.Create(root, now.AddHours(-1), now.AddDays(7), RandomNumberGenerator.GetBytes(12));
        // Create returns a certificate without a private key, and a TLS server cannot work without
        // one.
        using var withKey = signed.CopyWithPrivateKey(key);
        // Through PKCS#12 so the TLS stack gets a key it can use on every platform.
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
    }
}
