/*
 * Sends the opinion form through a real mail exchange with local SMTP servers and checks both
 * ends: what the server received, and what the form, the device store and the log show. A test
 * starts a server, points GameSettings.Current at it, opens the form with some text and calls
 * SendOpinion. The answer comes back through the main thread queue, so StepUntilAnswered has to
 * run before a result is read. Failures share AssertFormKept, which checks that the player can try
 * again and that nothing was stored.
 */
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Game.Boot;
using Game.Ui;
using Platform.Device;
using Platform.Diagnostics;

namespace Game.Tests.Ui;

/// <summary>The opinion form against a real SMTP server on loopback.</summary>
public class FeedbackMailTests : UiTest, IAsyncLifetime
{
    /// <summary>
    /// Holds each server a test starts, so that DisposeAsync can stop them even when an assert has
    /// failed.
    /// </summary>
    readonly List<SmtpTestServer> servers = new();
    RateAppPopUp rate = null!;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var server in servers) await server.DisposeAsync();
    }

    /// <summary>A server with this certificate for STARTTLS, or with no STARTTLS at all.</summary>
    SmtpTestServer Server(X509Certificate2? certificate)
    {
        var server = new SmtpTestServer(certificate);
        servers.Add(server);
        return server;
    }

    /// <summary>
    /// Replaces the current settings as a whole. Calling it again between two sends changes the
    /// sign-in for the next one, which the second-try test depends on.
    /// </summary>
    void UseServer(SmtpTestServer server, string password = SmtpTestServer.Password, string host = "127.0.0.1")
        => GameSettings.Current = new GameSettings
        {
            SmtpHost = host,
            SmtpPort = server.Port,
            SmtpUser = SmtpTestServer.User,
            SmtpPassword = password,
            FeedbackFrom = "feedback@example.org",
            FeedbackTo = "feedback@example.org",
        };

    /// <summary>
    /// The form is opened by its own toggle and given time to appear, because AssertFormKept later
    /// reads isShown on this same pop-up.
    /// </summary>
    void OpenForm(string opinion)
    {
        rate = RateAppPopUp.Create(PixelCanvas().transform);
        Step();
        rate.badRatePopUp!.toggle();
        Wait(0.6);
        rate.opinion!.text = opinion;
    }

    /// <summary>Steps frames until the send has come back, waiting between frames for the mail thread's answer.</summary>
    void StepUntilAnswered()
    {
        Assert.True(StepUntil(() =>
        {
            // Waits up to 20 ms for the mail thread to queue something before the frame runs.
            // Without it the frames would race ahead of the real network exchange.
            SpinWait.SpinUntil(() => MainThreadQueue.HasPending, TimeSpan.FromMilliseconds(20));
            Step();
        }, () => !rate.isSending, ServerWait), "the mail was neither sent nor refused");
        // Lets the pop-ups finish opening or closing, as the tests read isShown straight
        // afterwards.
        Wait(0.6);
    }

    [Fact]
    public void An_opinion_goes_to_the_feedback_mailbox_over_tls_signed_in_and_then_the_thanks_show()
    {
        var certificate = SmtpTestServer.MakeCertificate();
        var server = Server(certificate);
        // The certificate is made on the spot, so no known issuer vouches for it. Pinning its
        // SHA-256 is what lets this send pass the certificate check.
        FeedbackMail.TestTrustedCertificateSha256 = SmtpTestServer.Sha256(certificate);
        UseServer(server);
        OpenForm("The third wave is too hard.\nMore medkits, please!");

        rate.SendOpinion();
        // Checked before a frame has run: the status text and the disabled button have to change
        // within the SendOpinion call itself.
        Assert.Equal(Texts.OpinionSending.text, rate.opinionStatus!.text);
        Assert.False(rate.sendButton!.interactable);
        StepUntilAnswered();

        var (message, secure) = Assert.Single(server.Received);
        Assert.True(secure);
        Assert.Equal(FeedbackMail.Subject, message.Subject);
        Assert.Equal("feedback@example.org", Assert.Single(message.From.Mailboxes).Address);
        Assert.Equal("feedback@example.org", Assert.Single(message.To.Mailboxes).Address);
        // Mail uses CRLF line ends and may add one at the end, so both are evened out before
        // comparing.
        Assert.Equal("The third wave is too hard.\nMore medkits, please!", message.TextBody!.Replace("\r\n", "\n").TrimEnd('\n'));
        Assert.Equal((SmtpTestServer.User, SmtpTestServer.Password), Assert.Single(server.SignIns));

        Assert.False(rate.badRatePopUp!.isShown);
        Assert.True(rate.emailSentMsg!.isShown);
        // Written only after a successful send. AssertFormKept checks that this key is absent
        // after a failure.
        Assert.Equal(1, KeyValueStore.Device.GetInt("noRateMore"));
        Assert.DoesNotContain(Log.History, l => l.Contains(SmtpTestServer.Password));
        Assert.Contains(Log.History, l => l.Contains("Feedback: mail sent"));
    }

    [Fact]
    public void A_certificate_the_client_does_not_trust_stops_the_send_and_the_form_stays_open_with_nothing_stored()
    {
        // The same kind of certificate as in the successful test but with no pin set, so the
        // unknown issuer alone has to stop the send before sign-in.
        var server = Server(SmtpTestServer.MakeCertificate());
        UseServer(server);
        OpenForm("not trusted");

        rate.SendOpinion();
        StepUntilAnswered();

        Assert.Empty(server.Received);
        Assert.Empty(server.SignIns);
        AssertFormKept();
        Assert.Contains(Log.History, l => l.Contains("certificate is not trusted"));
    }

    [Fact]
    public void A_trusted_certificate_for_another_host_name_is_still_refused()
    {
        var certificate = SmtpTestServer.MakeCertificate("mail.example.org", IPAddress.Parse("192.0.2.7"));
        var server = Server(certificate);
        FeedbackMail.TestTrustedCertificateSha256 = SmtpTestServer.Sha256(certificate);
        UseServer(server);
        OpenForm("wrong name");

        rate.SendOpinion();
        StepUntilAnswered();

        Assert.Empty(server.Received);
        AssertFormKept();
    }

    [Fact]
    public void A_server_without_starttls_gets_nothing_not_even_the_password()
    {
        var server = Server(null);
        UseServer(server);
        OpenForm("in the clear?");

        rate.SendOpinion();
        StepUntilAnswered();

        Assert.Empty(server.Received);
        // No sign-in attempt at all means the client gave up before sending the user name and
        // password over an unencrypted connection.
        Assert.Empty(server.SignIns);
        AssertFormKept();
        Assert.Contains(Log.History, l => l.Contains("STARTTLS"));
    }

    [Fact]
    public void A_refused_password_keeps_the_form_and_a_second_try_with_the_right_one_goes_through()
    {
        var certificate = SmtpTestServer.MakeCertificate();
        var server = Server(certificate);
        FeedbackMail.TestTrustedCertificateSha256 = SmtpTestServer.Sha256(certificate);
        UseServer(server, password: "wrong-password");
        OpenForm("try twice");

        rate.SendOpinion();
        StepUntilAnswered();
        AssertFormKept();
        Assert.DoesNotContain(Log.History, l => l.Contains("wrong-password"));

        // Only the settings change here, while the form stays open with its text. The second send
        // can therefore succeed only if the first failure left the form usable and the new
        // password is read afresh.
        UseServer(server);
        rate.SendOpinion();
        StepUntilAnswered();
        Assert.Single(server.Received);
        Assert.True(rate.emailSentMsg!.isShown);
    }

    [Fact]
    public void With_no_mail_server_set_the_form_stays_open_and_says_the_mail_could_not_go()
    {
        // Default settings have feedback mail switched off, so no server is started and the
        // refusal comes from the client itself.
        GameSettings.Current = new GameSettings();
        OpenForm("nowhere to go");
        rate.SendOpinion();
        StepUntilAnswered();
        AssertFormKept();
        Assert.Contains(Log.History, l => l.Contains("feedback mail is off"));
    }

    [Fact]
    public void A_second_press_while_sending_sends_nothing_more()
    {
        var certificate = SmtpTestServer.MakeCertificate();
        var server = Server(certificate);
        FeedbackMail.TestTrustedCertificateSha256 = SmtpTestServer.Sha256(certificate);
        UseServer(server);
        OpenForm("once");
        rate.SendOpinion();
        // Pressed again before a frame has run, while the first send is still under way. The
        // server must end up with one message, not two.
        rate.SendOpinion();
        StepUntilAnswered();
        Assert.Single(server.Received);
    }

    /// <summary>
    /// The pin helps in exactly one case, when the unknown issuer is the only error. Chain errors
    /// with a matching pin pass, but the same pin fails once a name mismatch is added, or when the
    /// mismatch or a missing certificate is the error. With no errors, no pin is needed.
    /// </summary>
    [Theory]
    [InlineData(SslPolicyErrors.None, null, true)]
    [InlineData(SslPolicyErrors.RemoteCertificateChainErrors, null, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateChainErrors, "pinned", true)]
    [InlineData(SslPolicyErrors.RemoteCertificateChainErrors, "other", false)]
    [InlineData(SslPolicyErrors.RemoteCertificateChainErrors | SslPolicyErrors.RemoteCertificateNameMismatch, "pinned", false)]
    [InlineData(SslPolicyErrors.RemoteCertificateNameMismatch, "pinned", false)]
    [InlineData(SslPolicyErrors.RemoteCertificateNotAvailable, "pinned", false)]
    public void Only_the_standard_check_or_a_pinned_test_certificate_with_an_unknown_issuer_passes(SslPolicyErrors errors, string? pin, bool trusted)
    {
        using var certificate = SmtpTestServer.MakeCertificate();
        string? pinned = pin switch
        {
            "pinned" => SmtpTestServer.Sha256(certificate),
            "other" => new string('0', 64),
            _ => null,
        };
        Assert.Equal(trusted, FeedbackMail.IsTrusted(certificate, errors, pinned));
    }

    /// <summary>
    /// The shared picture of a failed send: form open, thanks hidden, failure text shown and the
    /// button ready for another try.
    /// </summary>
    void AssertFormKept()
    {
        Assert.True(rate.badRatePopUp!.isShown);
        Assert.False(rate.emailSentMsg!.isShown);
        Assert.Equal(0, KeyValueStore.Device.GetInt("noRateMore"));
        // GetInt also gives 0 for a key that does not exist, so this line is the one that proves
        // nothing was written.
        Assert.False(KeyValueStore.Device.HasKey("noRateMore"));
        Assert.Equal(Texts.OpinionFailed.text, rate.opinionStatus!.text);
        Assert.True(rate.sendButton!.interactable);
        Assert.False(rate.isSending);
    }
}
