namespace Varnelle.Desktop.Services.Voice;

/// <summary>Where the mixed voices go: the sound device, or a file for tests and runs without sound.</summary>
interface IVoicePlayer : IDisposable
{
    /// <summary>Why nothing can be heard, or null when the player works.</summary>
    string? Problem { get; }
}
