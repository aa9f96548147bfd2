using System.Net.Http;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Brackenleap.Engine.Net;

/// <summary>
/// How the game reaches the network: one client with a timeout, trusting the system's roots and,
/// when a certificate file is given, that one self-signed certificate too (our own server's).
/// Nothing else is ever accepted: the host name must match and the chain must end in a trusted
/// certificate.
/// </summary>
public sealed class WebAccess : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Largest reply read: our scripts answer with a line or a table of a hundred rows, so a reply
    /// far larger is garbage, refused as an error rather than held in memory and laid out.
    /// </summary>
    public const int MaxReplyBytes = 256 * 1024;

    private readonly X509Certificate2? _pinned;

    public WebAccess(string? trustedCertificateFile = null, TimeSpan? timeout = null)
    {
        Timeout = timeout ?? DefaultTimeout;
        if (!string.IsNullOrEmpty(trustedCertificateFile)) _pinned = LoadPem(trustedCertificateFile, out LoadError);
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Validate },
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        Client = new HttpClient(handler) { Timeout = Timeout, MaxResponseContentBufferSize = MaxReplyBytes };
    }

    public HttpClient Client { get; }
    public TimeSpan Timeout { get; }

    /// <summary>Why the trusted certificate file could not be read; null when it was read or none was given.</summary>
    public readonly string? LoadError;

    private static X509Certificate2? LoadPem(string path, out string? error)
    {
        error = null;
        try
        {
            return X509Certificate2.CreateFromPem(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            error = $"Cannot read the trusted server certificate \"{path}\": {e.Message}";
            return null;
        }
    }

    /// <summary>Why the last refused server certificate was refused, for the error line of its request.</summary>
    public string LastRejection { get; private set; } = "";

    private bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        // A wrong host name or no certificate at all is never forgiven; only an unknown root may
        // be our own server's certificate.
        LastRejection = errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch) ? "it is not made out to this host"
            : certificate is null ? "it sent none"
            : _pinned is null ? "it is not signed by a trusted root, and no server certificate file is set"
            : "it is neither signed by a trusted root nor the certificate in the trusted file";
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || _pinned is null || certificate is null) return false;
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(_pinned);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        using var presented = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return custom.Build(presented);
    }

    public void Dispose()
    {
        Client.Dispose();
        _pinned?.Dispose();
    }
}
