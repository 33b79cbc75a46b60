using System.Threading.Channels;
using MimeKit;

namespace Varnelle.Server.Mail;

/// <summary>
/// Sends mails after the answer has gone out, for endpoints whose answer time must not depend on whether
/// a mail is sent (password reset). A failed send is logged and dropped.
/// </summary>
public sealed class MailQueue(IMailSender sender, ILogger<MailQueue> logger) : BackgroundService
{
    readonly Channel<MimeMessage> queue = Channel.CreateBounded<MimeMessage>(new BoundedChannelOptions(1000) { FullMode = BoundedChannelFullMode.DropWrite });

    public void Enqueue(MimeMessage message)
    {
        if (!queue.Writer.TryWrite(message))
            logger.LogWarning("Mail queue is full; a mail was dropped");
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        await foreach (var message in queue.Reader.ReadAllAsync(stoppingToken))
        {
            try
            {
                await sender.SendAsync(message, stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogError("Sending a queued mail failed: {Error}", e.Message);
            }
        }
    }
}
