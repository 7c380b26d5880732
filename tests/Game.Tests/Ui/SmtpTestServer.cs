using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using MimeKit;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace Game.Tests.Ui;

/// <summary>
/// A real SMTP server on loopback for the feedback mail tests: STARTTLS with a certificate made here
/// (none at all when asked), sign-in required over TLS, and every mail it accepts kept for the test.
/// </summary>
public sealed class SmtpTestServer : IAsyncDisposable
{
    public const string User = "feedback@example.org";
    public const string Password = "s3cret-Pa55word";

    readonly CancellationTokenSource stop = new();
    readonly SmtpServer.SmtpServer server;
    readonly Task running;

    public SmtpTestServer(X509Certificate2? certificate)
    {
        Certificate = certificate;
        Port = FreePort();
        var options = new SmtpServerOptionsBuilder()
            .ServerName("localhost")
            .Endpoint(endpoint =>
            {
                endpoint.Endpoint(new IPEndPoint(IPAddress.Loopback, Port));
                if (certificate is not null) endpoint.Certificate(certificate);
                endpoint.AllowUnsecureAuthentication(false);
                endpoint.AuthenticationRequired(certificate is not null);
            })
            .Build();
        var services = new SmtpServer.ComponentModel.ServiceProvider();
        services.Add(new Store(this));
        services.Add(new DelegatingUserAuthenticator((user, password) =>
        {
            SignIns.Enqueue((user, password));
            return user == User && password == Password;
        }));
        server = new SmtpServer.SmtpServer(options, services);
        running = server.StartAsync(stop.Token);
    }

    public int Port { get; }

    public X509Certificate2? Certificate { get; }

    /// <summary>The mails accepted, with whether their session was encrypted.</summary>
    public ConcurrentQueue<(MimeMessage message, bool secure)> Received { get; } = new();

    /// <summary>Every sign-in tried: account and password.</summary>
    public ConcurrentQueue<(string user, string password)> SignIns { get; } = new();

    /// <summary>The SHA-256 of the certificate's DER bytes, in hexadecimal.</summary>
    public static string Sha256(X509Certificate2 certificate) => Convert.ToHexString(SHA256.HashData(certificate.RawData));

    /// <summary>A self-signed certificate for the given names, usable by a TLS server.</summary>
    public static X509Certificate2 MakeCertificate(string dnsName = "localhost", IPAddress? address = null)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest($"CN={dnsName}", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(dnsName);
        names.AddIpAddress(address ?? IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, critical: true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        // Through PKCS #12, so the private key is one the TLS stack on Linux can use.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        server.Shutdown();
        try { await running.ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        stop.Dispose();
        Certificate?.Dispose();
    }

    sealed class Store(SmtpTestServer owner) : MessageStore
    {
        public override Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction, ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            using var stream = new MemoryStream(buffer.ToArray());
            owner.Received.Enqueue((MimeMessage.Load(stream, cancellationToken), context.Pipe.IsSecure));
            return Task.FromResult(SmtpResponse.Ok);
        }
    }
}
