namespace Varnelle.App.Platform;

public enum ToastLength { Short, Long }

/// <summary>Short notices that show over everything for a moment and fade; safe to call from any thread.</summary>
public interface IToasts
{
    void Show(string message, ToastLength length = ToastLength.Short);
}

public static class ToastDurations
{
    public const float Short = 2f;
    public const float Long = 3.5f;

    public static float Seconds(this ToastLength length) => length == ToastLength.Long ? Long : Short;
}
