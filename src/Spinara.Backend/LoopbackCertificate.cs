using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Spinara.Backend;

/// <summary>
/// The self-signed certificate of the backend's https endpoint, for localhost and the loopback addresses. Made
/// at the first start and kept in the data folder (the certificate as PEM, its private key in a file only the
/// owner may read), then reused, so a client can trust exactly this certificate by its file or thumbprint.
/// A kept pair that is unreadable, expiring or not for loopback is made again.
/// </summary>
public static class LoopbackCertificate
{
    public const string kCertFile = "https-cert.pem";
    public const string kKeyFile = "https-key.pem";
    public const int kValidDays = 825;
    /// <summary>A kept certificate this close to its end is replaced.</summary>
    static readonly TimeSpan kRenewBefore = TimeSpan.FromDays(30);

    /// <summary>The kept certificate with its key, or a new one (written to <paramref name="pFolder"/>).</summary>
    public static X509Certificate2 LoadOrCreate(string pFolder, DateTimeOffset pNow)
    {
        var certPath = Path.Combine(pFolder, kCertFile);
        var keyPath = Path.Combine(pFolder, kKeyFile);
        if (TryLoad(certPath, keyPath, pNow) is { } kept) return kept;
        try
        {
            Make(pFolder, certPath, keyPath, pNow);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException)
        {
            throw new BackendStartException(BackendExit.DataDir, $"the https certificate cannot be written to {pFolder} ({ex.Message})");
        }
        return TryLoad(certPath, keyPath, pNow)
            ?? throw new BackendStartException(BackendExit.DataDir, $"the https certificate in {pFolder} cannot be read back");
    }

    static void Make(string pFolder, string certPath, string keyPath, DateTimeOffset pNow)
    {
        Directory.CreateDirectory(pFolder);
        using var made = Create(pNow);
        using (var key = made.GetECDsaPrivateKey()!)
            WriteReplacing(keyPath, key.ExportPkcs8PrivateKeyPem(), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        WriteReplacing(certPath, made.ExportCertificatePem(),
            UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }

    /// <summary>Upper-case hex of the SHA-256 of the certificate's DER bytes.</summary>
    public static string Thumbprint(X509Certificate2 pCert) => Convert.ToHexString(SHA256.HashData(pCert.RawData));

    static X509Certificate2 Create(DateTimeOffset pNow)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        return request.CreateSelfSigned(pNow.AddMinutes(-5), pNow.AddDays(kValidDays));
    }

    static X509Certificate2? TryLoad(string pCertPath, string pKeyPath, DateTimeOffset pNow)
    {
        if (!File.Exists(pCertPath) || !File.Exists(pKeyPath)) return null;
        try
        {
            using var pem = X509Certificate2.CreateFromPemFile(pCertPath, pKeyPath);
            if (pem.NotAfter.ToUniversalTime() - kRenewBefore < pNow.UtcDateTime || pem.NotBefore.ToUniversalTime() > pNow.UtcDateTime)
                return null;
            // A key made from PEM lives only in memory; the TLS stack on some systems wants one it can find again.
            return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
        }
        catch (Exception ex) when (ex is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    // Written beside the target and moved over it, so a half-written file never replaces a good one; the
    // permissions are set at creation, so the key is never readable by others, not even for a moment.
    static void WriteReplacing(string pPath, string pText, UnixFileMode pMode)
    {
        var temp = pPath + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = pMode;
        File.Delete(temp);
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(pText);
            writer.Flush();
            stream.Flush(true);
        }
        File.Move(temp, pPath, true);
    }
}
