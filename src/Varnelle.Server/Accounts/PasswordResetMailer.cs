using System.Diagnostics;
using System.Threading.Channels;
using Varnelle.Server.Mail;
using Varnelle.Server.Settings;
using Varnelle.Server.Storage;

namespace Varnelle.Server.Accounts;

/// <summary>
/// Handles reset requests after their answer has gone out: the lookup, the stored code and the mail all
/// happen here, so the answer costs the same whether or not the address has an account. Each waits a
/// moment first: work started at once would still compete with sending that very answer and slow it
/// for known addresses. A request that fails is logged and dropped; the user can simply ask again.
/// </summary>
public sealed class PasswordResetMailer(
    ServerSettings settings, UserStore users, PasswordResetStore resets, IMailSender sender, AccountMail mails, TimeProvider clock,
    ILogger<PasswordResetMailer> logger) : BackgroundService
{
    static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(250);

    sealed record Request(string Email, string PageUrl, long QueuedAt);

    readonly Channel<Request> queue = Channel.CreateBounded<Request>(new BoundedChannelOptions(1000) { FullMode = BoundedChannelFullMode.DropWrite });

    /// <summary>Queues a reset for the address; the mail's link leads to the page at the given URL.</summary>
    public void Enqueue(string email, string pageUrl)
    {
        if (!queue.Writer.TryWrite(new Request(email, pageUrl, Stopwatch.GetTimestamp())))
            logger.LogWarning("Password reset queue is full; a reset request was dropped");
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        await foreach (var request in queue.Reader.ReadAllAsync(stoppingToken))
        {
            var wait = Pause - Stopwatch.GetElapsedTime(request.QueuedAt);
            if (wait > TimeSpan.Zero)
                await Task.Delay(wait, stoppingToken);
            try
            {
                await HandleAsync(request, stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogError("A password reset request failed: {Error}", e.Message);
            }
        }
    }

    async Task HandleAsync(Request request, CancellationToken cancellationToken)
    {
        var user = request.Email.Length <= AccountRules.MaxEmailLength ? await users.FindByEmailAsync(request.Email) : null;
        if (user is null)
            return;
        var code = SecretCodes.NewResetCode();
        var lifetime = settings.Accounts.ResetLifetime;
        await resets.AddAsync(SecretCodes.HashResetCode(code), user.Id, (clock.GetUtcNow() + lifetime).ToUnixTimeMilliseconds());
        var link = request.PageUrl + "?code=" + Uri.EscapeDataString(code);
        await sender.SendAsync(mails.PasswordReset(user.Email, user.Name, link, code, lifetime), cancellationToken);
    }
}
