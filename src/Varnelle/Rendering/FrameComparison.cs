namespace Varnelle.Desktop.Rendering;

/// <summary>
/// For the check modes: pictures drawn a quicker way, each compared with its full redraw, and how many differed.
/// A difference is told at once on the error output.
/// </summary>
/// <param name="name">What is checked, as the report starts ("frame check").</param>
/// <param name="kind">What was compared ("unchanged frames").</param>
sealed class FrameComparison(string name, string kind)
{
    int _compared, _differed;

    public void Compare(byte[] quick, byte[] full)
    {
        _compared++;
        if (quick.AsSpan().SequenceEqual(full)) return;
        _differed++;
        Console.Error.WriteLine($"{name}: one of the {kind} differs from its full redraw ({Differing(quick, full)} bytes differ)");
    }

    static int Differing(byte[] a, byte[] b)
    {
        if (a.Length != b.Length) return Math.Max(a.Length, b.Length);
        var n = 0;
        for (var i = 0; i < a.Length; i++) if (a[i] != b[i]) n++;
        return n;
    }

    public string Report => $"{name}: {_compared} {kind} compared with their full redraw, {_differed} differed";
}
