namespace Varnelle.App.Platform;

/// <summary>Short notices over the app that vanish by themselves.</summary>
public interface IToasts
{
    void Show(string message);
}
