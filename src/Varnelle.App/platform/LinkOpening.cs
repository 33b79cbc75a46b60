namespace Varnelle.App.Platform;

/// <summary>Hands a link to the operating system, which opens it in the browser or the store app.</summary>
public interface ILinkOpener
{
    /// <summary>False when the link was refused or nothing could open it; the reason is logged.</summary>
    bool Open(string url);
}
