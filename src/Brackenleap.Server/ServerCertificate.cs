using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Brackenleap.Server;

/// <summary>
/// The self-signed certificate the server speaks HTTPS with. Made on first start and kept in the
/// data folder, so the game can be told once to trust its public part (the PEM file).
/// </summary>
public static class ServerCertificate
{
    public const string CertificateFileName = "server-cert.pem";
    public const string KeyFileName = "server-key.pem";

    static readonly TimeSpan Lifetime = TimeSpan.FromDays(825);
    // Renew a little before the end, so a running game never meets an expired certificate.
    static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    const string OwnSubject = "CN=localhost, O=Thistlehop game server";

    /// <summary>
    /// Loads the stored certificate, or makes and stores a new one when there is none usable.
    /// Only a certificate this server made is ever renewed, and the old pair is kept as .old
    /// files; one the operator placed is used as it is, or the start stops saying why.
    /// </summary>
    public static (X509Certificate2 Certificate, string PemPath, bool Created) LoadOrCreate(
        string dataDir, IPAddress bind, DateTimeOffset now)
    {
        string certPath = Path.Combine(dataDir, CertificateFileName);
        string keyPath = Path.Combine(dataDir, KeyFileName);

        if (File.Exists(certPath))
        {
            if (!File.Exists(keyPath))
                throw new StartException($"certificate {certPath} has no private key beside it ({KeyFileName}); put the key there, or move the certificate aside to have a new pair made");
            X509Certificate2 stored;
            try
            {
                stored = X509Certificate2.CreateFromPemFile(certPath, keyPath);
            }
            catch (Exception e) when (e is CryptographicException or ArgumentException or IOException or UnauthorizedAccessException)
            {
                throw new StartException($"certificate {certPath} or its key {keyPath} cannot be read ({e.Message.ReplaceLineEndings(" ")}); replace them, or move both aside to have a new pair made", e);
            }
            bool fresh = stored.NotAfter.ToUniversalTime() - RenewBefore > now.UtcDateTime;
            if (fresh && Covers(stored, bind))
                return (stored, certPath, false);
            if (stored.Subject != OwnSubject)
            {
                // The operator's own certificate (from a real authority, say): renewing it is theirs to do.
                if (stored.NotAfter.ToUniversalTime() <= now.UtcDateTime)
                {
                    var expired = stored.NotAfter.ToUniversalTime();
                    stored.Dispose();
                    throw new StartException($"certificate {certPath} expired on {expired:yyyy-MM-dd}; renew it");
                }
                return (stored, certPath, false);
            }
            stored.Dispose();
            KeepOld(certPath);
            KeepOld(keyPath);
        }
        else if (File.Exists(keyPath))
        {
            KeepOld(keyPath);
        }

        var made = Create(bind, now);
        // The key first and private: a crash between the two writes leaves no public part
        // without its key, and the next start simply makes a fresh pair.
        WriteText(keyPath, made.GetECDsaPrivateKey()!.ExportPkcs8PrivateKeyPem(), isPrivate: true);
        WriteText(certPath, made.ExportCertificatePem(), isPrivate: false);
        return (made, certPath, true);
    }

    static void KeepOld(string path) => File.Copy(path, path + ".old", overwrite: true);

    static X509Certificate2 Create(IPAddress bind, DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(OwnSubject, key, HashAlgorithmName.SHA256);

        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        if (NeedsOwnName(bind))
            names.AddIpAddress(bind);
        request.CertificateExtensions.Add(names.Build(critical: true));
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, critical: true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, critical: true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            [new Oid("1.3.6.1.5.5.7.3.1", "Server Authentication")], critical: false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, critical: false));

        return request.CreateSelfSigned(now.AddDays(-1), now.Add(Lifetime));
    }

    // A server bound to one specific outside address is reached by that address, so it must be
    // in the certificate too; the wildcard addresses name no host.
    static bool NeedsOwnName(IPAddress bind) =>
        !IPAddress.IsLoopback(bind) && !bind.Equals(IPAddress.Any) && !bind.Equals(IPAddress.IPv6Any);

    static bool Covers(X509Certificate2 certificate, IPAddress bind) =>
        !NeedsOwnName(bind) || certificate.MatchesHostname(bind.ToString());

    static void WriteText(string path, string text, bool isPrivate)
    {
        string temp = path + ".new";
        File.Delete(temp);
        var options = ServerSettings.PrivateFile(FileMode.CreateNew);
        if (!isPrivate && !OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(text);
        File.Move(temp, path, overwrite: true);
    }
}
