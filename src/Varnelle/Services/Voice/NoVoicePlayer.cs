namespace Varnelle.Desktop.Services.Voice;

/// <summary>The player of a device that cannot play sound: voices arrive and go unheard.</summary>
sealed class NoVoicePlayer(string problem) : IVoicePlayer
{
    public string? Problem { get; } = problem;
    public void Dispose() { }
}
