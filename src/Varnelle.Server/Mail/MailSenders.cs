using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Varnelle.Server.Settings;
using Varnelle.Server.Storage;

namespace Varnelle.Server.Mail;

public interface IMailSender
{
    /// <summary>Where mails end up, for the start-up log.</summary>
    string Description { get; }

    Task SendAsync(MimeMessage message, CancellationToken cancellationToken = default);
}

/// <summary>Sends through the configured SMTP server.</summary>
public sealed class SmtpMailSender(MailSettings settings) : IMailSender
{
    public string Description => $"SMTP {settings.SmtpHost}:{settings.SmtpPort}";

    public async Task SendAsync(MimeMessage message, CancellationToken cancellationToken = default)
    {
        using var client = new SmtpClient();
        var security = Enum.TryParse<SecureSocketOptions>(settings.SmtpSecurity, ignoreCase: true, out var parsed) ? parsed : SecureSocketOptions.Auto;
        await client.ConnectAsync(settings.SmtpHost, settings.SmtpPort, security, cancellationToken);
        if (settings.SmtpUser.Length > 0)
            await client.AuthenticateAsync(settings.SmtpUser, settings.SmtpPassword, cancellationToken);
        await client.SendAsync(message, cancellationToken);
        await client.DisconnectAsync(quit: true, cancellationToken);
    }
}

/// <summary>
/// Without an SMTP server each mail becomes an .eml file in the outbox folder, for a local user to open;
/// only the file's path is logged.
/// </summary>
public sealed class OutboxMailSender(string folder, ILogger<OutboxMailSender> logger) : IMailSender
{
    public string Folder => folder;

    public string Description => "outbox " + folder;

    public async Task SendAsync(MimeMessage message, CancellationToken cancellationToken = default)
    {
        DataFolder.CreatePrivateFolder(folder);
        var name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Guid.NewGuid():N}.eml";
        var path = Path.Combine(folder, name);
        var temporary = path + ".tmp";
        // The mail holds a code: only the server's user may read it, from the first byte on.
        await using (var file = DataFolder.CreatePrivateFile(temporary))
            await message.WriteToAsync(file, cancellationToken);
        File.Move(temporary, path);
        logger.LogInformation("Mail written to {Path}", path);
    }
}
