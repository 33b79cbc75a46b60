namespace Varnelle.App.Platform;

/// <summary>One file handed to the system's share dialog, with its type, a subject and a text.</summary>
public sealed record ShareRequest(string FilePath, string MimeType, string Subject, string Text);

/// <summary>The system's share dialog. Nothing comes back from it.</summary>
public interface IShareSheet
{
    void Share(ShareRequest request);
}
