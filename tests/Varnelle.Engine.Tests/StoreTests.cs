/*
 * Checks KeyValueStore on real files: what is left after a process dies in the middle of its work,
 * how typed values read back once the file is reopened, and what becomes of a file that is no
 * database. Each test works on its own path from TempFile, and a path is reopened only after its
 * previous user has been disposed or has exited.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.Engine.Storage;

namespace Varnelle.Engine.Tests;

public class StoreTests
{
    /// <summary>
    /// Only the path is made up here; its folder does not exist until the store or the test creates
    /// it.
    /// </summary>
    static string TempFile() => Path.Combine(Path.GetTempPath(), "varnelle-store-" + Guid.NewGuid().ToString("N"), "store.db");

    [Fact]
    public void Flushed_values_survive_a_killed_process_and_unflushed_ones_do_not_corrupt_the_file()
    {
        var path = TempFile();
        var outputDir = new DirectoryInfo(AppContext.BaseDirectory); // .../Varnelle.Engine.Tests/bin/<config>/<tfm>/
        // Four parents lead from the framework folder over configuration and bin to the folder
        // that holds both projects. The probe must have been built with the same configuration and
        // framework as this test.
        var probe = Path.Combine(outputDir.Parent!.Parent!.Parent!.Parent!.FullName, "Varnelle.Engine.KillProbe", "bin",
            outputDir.Parent.Name, outputDir.Name, "Varnelle.Engine.KillProbe.dll");
        using (var p = Process.Start(new ProcessStartInfo("dotnet", [probe, path]) { RedirectStandardOutput = true })!)
        {
            // WaitForExit returns false after 60 seconds, so a probe that hangs fails the test
            // instead of blocking it.
            Assert.True(p.WaitForExit(60_000));
            Assert.NotEqual(0, p.ExitCode); // killed, not a clean exit
        }
        using var store = new KeyValueStore(path, NullLogger.Instance);
        Assert.True(store.IsPersistent);
        // The probe program writes these entries, so keys and values here have to match it.
        Assert.Equal("kept", store.GetString("LOGINKEY"));
        Assert.Equal(5, store.GetInt("APPCOUNTER_KEY"));
        Assert.False(store.Has("unflushed"));
    }

    [Fact]
    public void Values_round_trip_with_delete_and_typed_defaults()
    {
        var path = TempFile();
        using (var s = new KeyValueStore(path, NullLogger.Instance))
        {
            s.SetString("name", "Zoë");
            s.SetInt("count", 3);
            s.SetString("gone", "x");
            // Flushed before the delete, so that "gone" has to be removed from what was already
            // stored, not merely from pending changes.
            s.Flush();
            s.Delete("gone");
            s.Flush();
        }
        using var again = new KeyValueStore(path, NullLogger.Instance);
        Assert.Equal("Zoë", again.GetString("name"));
        Assert.Equal(3, again.GetInt("count"));
        Assert.Equal(0, again.GetInt("name")); // a string read as int gives the default
        Assert.Equal("fallback", again.GetString("gone", "fallback"));
    }

    [Fact]
    public void A_corrupt_store_is_moved_aside_not_lost_and_a_fresh_one_starts()
    {
        var path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "this is not a database, but somebody's data");
        using var store = new KeyValueStore(path, NullLogger.Instance);
        Assert.True(store.IsPersistent);
        store.SetInt("k", 1);
        Assert.True(store.Flush());
        // The wildcard stands for a suffix the store picks; the content check below shows that the
        // old bytes were kept unchanged.
        var aside = Directory.GetFiles(Path.GetDirectoryName(path)!, "store.db.unreadable-*");
        Assert.Single(aside);
        Assert.Equal("this is not a database, but somebody's data", File.ReadAllText(aside[0]));
    }
}
