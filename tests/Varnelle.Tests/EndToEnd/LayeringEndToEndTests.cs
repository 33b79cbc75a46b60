using Varnelle.Engine.Rendering;

namespace Varnelle.Tests.EndToEnd;

public class LayeringEndToEndTests
{
    /// <summary>The same steps with and without the controls hint: a panel, a status line, and the screen after both.</summary>
    const string Steps = """
        wait until object ArDrawObject timeout 10s
        wait 10 frames
        screenshot plain.png
        tap BrushObjectToolButton
        wait 5 frames
        screenshot brush.png
        tap ObjectPanelDoneButton
        tap MediaToolsButton
        tap MediaImageButton
        wait until object PermissionAllowButton
        tap PermissionAllowButton
        wait until object GalleryPanel
        drop photo.png
        wait until text "Success..."
        wait 2 frames
        screenshot status.png
        wait 90 frames
        screenshot back.png
        """;

    static Dictionary<string, Texture> Run(TempFolder dir, string name, bool hint)
    {
        var folder = Directory.CreateDirectory(dir.File(name)).FullName;
        File.WriteAllBytes(Path.Combine(folder, "photo.png"), new Texture(40, 20, Enumerable.Repeat((byte)200, 40 * 20 * 4).ToArray()).EncodePng());
        var script = Path.Combine(folder, "steps.txt");
        File.WriteAllText(script, Steps);
        var run = ProgramRun.Start(["--data-dir", Path.Combine(folder, "data"), "--scene", "VarnelleSinglePlayer", "--width", "450", "--height", "800", "--script", script],
            window: true, new Dictionary<string, string?> { ["VARNELLE_ShowControlsHint"] = hint ? "true" : "false" });
        Assert.True(run.ExitCode == 0, run.ToString());
        return new[] { "plain", "brush", "status", "back" }.ToDictionary(s => s, s => Texture.Decode(File.ReadAllBytes(Path.Combine(folder, s + ".png")), out _)!);
    }

    /// <summary>Rows of the screen's lower part that are mostly dark: a backing, a panel or the tool bar (the room is never that dark).</summary>
    static HashSet<int> DarkRows(Texture t)
    {
        var rows = new HashSet<int>();
        for (var y = t.Height / 2; y < t.Height; y++)
        {
            var dark = 0;
            for (var x = 0; x < t.Width; x++)
            {
                var i = (y * t.Width + x) * 4;
                if (Math.Max(t.Pixels[i], Math.Max(t.Pixels[i + 1], t.Pixels[i + 2])) < 70) dark++;
            }
            if (dark > 0.6f * t.Width) rows.Add(y);
        }
        return rows;
    }

    /// <summary>Rows where the hint's dark backing shows: dark with the hint, not dark without it.</summary>
    static HashSet<int> HintRows(Texture with, Texture without)
    {
        var rows = DarkRows(with);
        rows.ExceptWith(DarkRows(without));
        return rows;
    }

    [Fact]
    public void The_controls_hint_gives_way_to_a_panel_and_a_status_line_and_comes_back_after()
    {
        using var dir = new TempFolder();
        var with = Run(dir, "hint", hint: true);
        var without = Run(dir, "nohint", hint: false);

        var hint = HintRows(with["plain"], without["plain"]);
        Assert.True(hint.Count > 30, $"the hint does not show above the tool bar: {hint.Count} rows");
        // With the brush panel open or "Success..." over it, none of the hint shows, neither through the panel nor below it.
        Assert.Empty(HintRows(with["brush"], without["brush"]));
        Assert.Empty(HintRows(with["status"], without["status"]));
        var back = HintRows(with["back"], without["back"]);
        Assert.True(back.Count > hint.Count - 4, $"the hint did not come back: {back.Count} of {hint.Count} rows");
    }
}
