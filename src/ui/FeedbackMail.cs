using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Game.Boot;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Platform.Diagnostics;
using Platform.Runtime;

namespace Game.Ui;

/// <summary>
/// Sends a player's written opinion to the game's feedback mailbox over SMTP, upgraded with STARTTLS,
/// signed in with the feedback account. The server's certificate is checked the standard way (chain of
/// trust and host name). Server, port, account, password and mailboxes are settings
/// (<see cref="GameSettings"/>); the password is never logged. Sending runs in the background and its
/// result comes back on the main thread at the start of a frame.
/// </summary>
public static class FeedbackMail
{
    /// <summary>The subject of every feedback mail.</summary>
    public const string Subject = "Dredmoor App comentario";

    const int TimeoutMilliseconds = 20_000;

    static CancellationTokenSource stop = new();
    static int sending;

    static FeedbackMail() => Engine.Reseted += () =>
    {
        // Sends still under way stop; their token source is left to the collector, as they may still read it.
        var old = stop;
        stop = new CancellationTokenSource();
        old.Cancel();
        TestTrustedCertificateSha256 = null;
    };

    /// <summary>
    /// Tests only: the SHA-256 of one more server certificate to trust when its only fault is an unknown
    /// issuer (a certificate the test made). The host name must still match. Never set by the game.
    /// </summary>
    internal static string? TestTrustedCertificateSha256 { get; set; }

    /// <summary>True while a mail is on its way.</summary>
    public static bool isSending => Volatile.Read(ref sending) > 0;

    /// <summary>
    /// Sends <paramref name="opinion"/> as the body of a feedback mail with the current settings and calls
    /// <paramref name="done"/> on the main thread when it has been sent or has failed. Call on the main thread.
    /// </summary>
    public static void Send(string opinion, Action<FeedbackResult> done) => Send(GameSettings.Current, opinion, done);

    /// <summary>As <see cref="Send(string, Action{FeedbackResult})"/>, with the given settings.</summary>
    public static void Send(GameSettings settings, string opinion, Action<FeedbackResult> done)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(done);
        MainThreadQueue.Install();
        int generation = MainThreadQueue.Generation;

        if (!settings.FeedbackMailEnabled)
        {
            var off = new FeedbackResult(false, "feedback mail is off: smtpHost, feedbackFrom and feedbackTo must all be set");
            Log.Warning($"Feedback: {off.problem}");
            MainThreadQueue.Post(generation, () => done(off));
            return;
        }

        MimeMessage message;
        try
        {
            message = Compose(settings, opinion ?? "");
        }
        catch (ParseException e)
        {
            var bad = new FeedbackResult(false, $"the feedback mailbox is not a valid address ({e.Message})");
            Log.Error($"Feedback: {bad.problem}");
            MainThreadQueue.Post(generation, () => done(bad));
            return;
        }

        string? pinned = TestTrustedCertificateSha256;
        var token = stop.Token;
        Interlocked.Increment(ref sending);
        _ = Task.Run(async () =>
        {
            FeedbackResult result;
            try
            {
                await Deliver(settings, message, pinned, token).ConfigureAwait(false);
                result = FeedbackResult.Sent;
            }
            catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
            {
                result = new FeedbackResult(false, Describe(e));
            }
            catch (OperationCanceledException)
            {
                return;
            }
            finally
            {
                message.Dispose();
                Interlocked.Decrement(ref sending);
            }
            MainThreadQueue.Post(generation, () =>
            {
                if (result.sent) Log.Info($"Feedback: mail sent through {settings.SmtpHost}:{settings.SmtpPort}");
                else Log.Error($"Feedback: could not send the mail through {settings.SmtpHost}:{settings.SmtpPort}: {result.problem}");
                done(result);
            });
        }, CancellationToken.None);
    }

    static MimeMessage Compose(GameSettings settings, string opinion)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(settings.FeedbackFrom));
        message.To.Add(MailboxAddress.Parse(settings.FeedbackTo));
        message.Subject = Subject;
        message.Body = new TextPart("plain") { Text = opinion };
        return message;
    }

    static async Task Deliver(GameSettings settings, MimeMessage message, string? pinned, CancellationToken token)
    {
        using var client = new SmtpClient { Timeout = TimeoutMilliseconds };
        client.ServerCertificateValidationCallback = (_, certificate, _, errors) => IsTrusted(certificate, errors, pinned);
        await client.ConnectAsync(settings.SmtpHost, settings.SmtpPort, SecureSocketOptions.StartTls, token).ConfigureAwait(false);
        if (settings.SmtpUser.Length > 0)
            await client.AuthenticateAsync(settings.SmtpUser, settings.SmtpPassword, token).ConfigureAwait(false);
        await client.SendAsync(message, token).ConfigureAwait(false);
        await client.DisconnectAsync(true, token).ConfigureAwait(false);
    }

    /// <summary>The standard check; a pinned test certificate may only make up for an unknown issuer.</summary>
    internal static bool IsTrusted(X509Certificate? certificate, SslPolicyErrors errors, string? pinnedSha256)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (pinnedSha256 is null || certificate is null || errors != SslPolicyErrors.RemoteCertificateChainErrors) return false;
        var actual = Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData()));
        return string.Equals(actual, pinnedSha256, StringComparison.OrdinalIgnoreCase);
    }

    static string Describe(Exception e) => e switch
    {
        SslHandshakeException => "the server's certificate is not trusted (or the secure connection failed)",
        AuthenticationException => "the server refused the feedback account",
        SmtpCommandException command => $"the server refused the mail ({(int)command.StatusCode} {command.Message})",
        SmtpProtocolException protocol => $"the server broke the mail protocol ({protocol.Message})",
        NotSupportedException => "the server does not offer STARTTLS",
        SocketException socket => $"the server could not be reached ({socket.SocketErrorCode})",
        TimeoutException => "the server did not answer in time",
        IOException io => $"the connection failed ({io.Message})",
        _ => $"{e.GetType().Name}: {FirstLine(e.Message)}",
    };

    static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
