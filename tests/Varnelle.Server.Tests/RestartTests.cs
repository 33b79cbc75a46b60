/*
 * Starts servers on data folders in the state an earlier run might leave them: cut off by a kill,
 * strewn with half-written files, or open to other users. A test prepares its own temporary
 * folder, starts a LoopbackServer on it and then inspects the folder, the catalogue or both. The
 * kill test uses a child process for its first start, because a server inside the test process
 * could not be killed alone. Servers that share a folder run one after the other, so the first
 * must have ended before the next starts.
 */
using Varnelle.App.Accounts;

namespace Varnelle.Server.Tests;

/// <summary>A server stopped at any moment starts again whole: a full catalogue, no leftovers, secrets closed to other users.</summary>
public sealed class RestartTests
{
    static async Task AssertFullCatalogueAsync(LoopbackServer server)
    {
        var (_, list, body) = await server.GetAsync<ModelListObject>(server.Endpoints.MODEL_LIST_API);
        Assert.True(list is not null, body);
        // Compares the whole sequence, so a missing, repeated or reordered model fails as well as
        // a wrong name.
        Assert.Equal(["Chair", "Table", "Lamp", "Tree", "Snowman"], list.data.Select(m => m.prefab_name));
        foreach (var model in list.data)
        {
            // A model can be listed while its file is lost, so both files are downloaded; an error
            // status throws.
            Assert.NotEmpty(await server.Http.GetByteArrayAsync(model.android_model));
            Assert.NotEmpty(await server.Http.GetByteArrayAsync(model.model_logo));
        }
    }

    /// <summary>
    /// Gathers files ending in .tmp at any depth and whatever lies directly in the tmp folder under
    /// any name. So tmp/built-in-models-12 counts although nothing in it ends in .tmp. The tmp
    /// folder may be absent, and listing it then would throw.
    /// </summary>
    static string[] Leftovers(string dataDir) =>
        Directory.EnumerateFiles(dataDir, "*.tmp", SearchOption.AllDirectories)
            .Concat(Directory.Exists(Path.Combine(dataDir, "tmp")) ? Directory.EnumerateFileSystemEntries(Path.Combine(dataDir, "tmp")) : [])
            .ToArray();

    /// <summary>Kills the server's first start as soon as the given entry of its data folder appears.</summary>
    [Theory]
    [InlineData("varnelle.db")]
    [InlineData("tmp")]
    [InlineData("catalogue")]
    public async Task A_first_start_killed_part_way_is_completed_by_the_next(string killWhenSeen)
    {
        var dataDir = Directory.CreateTempSubdirectory("varnelle-killed-start-").FullName;
        // Becomes the child's TMPDIR, so what it puts in the system's temporary folder can be told
        // apart from other programs' files.
        var systemTemp = Directory.CreateTempSubdirectory("varnelle-killed-start-tmpdir-").FullName;
        try
        {
            await using (var first = ServerChildProcess.Start(dataDir, new Dictionary<string, string> { ["TMPDIR"] = systemTemp }))
            {
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
                // Looks about once a millisecond to catch the start as early as possible. The loop
                // also ends when the process exits or after 60 seconds, so an entry that never
                // appears cannot hang the test.
                while (!Path.Exists(Path.Combine(dataDir, killWhenSeen)) && !first.Process.HasExited && DateTime.UtcNow < deadline)
                    await Task.Delay(1);
                // Returns after the process has exited, so it no longer holds the database when
                // the next server opens it.
                await first.KillAsync();
            }

            await using var next = await LoopbackServer.StartAsync(dataDir: dataDir);
            await AssertFullCatalogueAsync(next);
            Assert.Empty(Leftovers(dataDir));
            // The next server runs in the test process, which does not have this TMPDIR, so
            // anything found here was left by the killed one.
            Assert.Empty(Directory.EnumerateFileSystemEntries(systemTemp, "varnelle*"));
        }
        finally
        {
            Directory.Delete(systemTemp, recursive: true);
            if (Directory.Exists(dataDir))
                Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task Temporary_files_of_a_stopped_run_are_removed_at_start_and_finished_files_kept()
    {
        var dataDir = Directory.CreateTempSubdirectory("varnelle-leftovers-").FullName;
        // Half-written files from several folders of the data directory. The last is an ordinary
        // picture, a leftover because of the folder it is in and not because of its name.
        string[] leftovers =
        [
            "outbox/20300101-120000-000-abc.eml.tmp", "media/0123456789abcdef0123456789abcdef.upload.tmp",
            "catalogue/0123.package.tmp", "catalogue/0123.thumbnail.tmp", "keys/code-hash.key.tmp", "tmp/built-in-models-12/Chair.png",
        ];
        foreach (var leftover in leftovers)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dataDir, leftover))!);
            await File.WriteAllTextAsync(Path.Combine(dataDir, leftover), "half written");
        }
        // Has the name of the first leftover without .tmp, so a clean-up that matched too loosely
        // would delete this mail and fail the test.
        var finished = Path.Combine(dataDir, "outbox", "20300101-120000-000-abc.eml");
        await File.WriteAllTextAsync(finished, "a whole mail");

        await using var server = await LoopbackServer.StartAsync(dataDir: dataDir);
        Assert.Empty(Leftovers(dataDir));
        Assert.True(File.Exists(finished));
        await AssertFullCatalogueAsync(server);
    }

    [Fact]
    public async Task Secrets_in_the_data_folder_are_for_the_servers_user_alone()
    {
        // Unix file modes do not exist on Windows, and reading them there throws.
        if (OperatingSystem.IsWindows())
            return;
        var parent = Directory.CreateTempSubdirectory("varnelle-modes-").FullName;
        // Not created here: the server has to make the folder itself. A folder from
        // CreateTempSubdirectory is already closed to others on Unix and would prove nothing.
        var dataDir = Path.Combine(parent, "server");
        // Mode 0700, and 0600 for files below. The checks ask for equality, so a missing right
        // fails as well as an extra one.
        const UnixFileMode folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            await using (var server = await LoopbackServer.StartAsync(dataDir: dataDir))
            {
                // The second start below needs the same folder after this server is disposed.
                server.KeepDataOnDispose = true;
                // Registering sends a mail, which gives the outbox a file to check.
                await server.RegisterVerifiedAsync("Vera", "vera@example.org");
                var mail = Directory.GetFiles(server.Outbox, "*.eml").First();
                // Checked while the server runs, since SQLite normally removes the -wal file when
                // the last connection closes.
                foreach (var (path, mode) in new[] { (dataDir, folder), (server.Outbox, folder), (mail, file), (Path.Combine(dataDir, "keys"), folder),
                             (Path.Combine(dataDir, "keys", "code-hash.key"), file), (Path.Combine(dataDir, "varnelle.db"), file), (Path.Combine(dataDir, "varnelle.db-wal"), file) })
                    Assert.True(File.GetUnixFileMode(path) == mode, $"{path}: {File.GetUnixFileMode(path)}");
            }
            // Folders an older version (or the app, which makes the folder first) left open are closed at the next start.
            File.SetUnixFileMode(dataDir, folder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            File.SetUnixFileMode(Path.Combine(dataDir, "outbox"), folder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            // Mode 0644, and 0755 for the two folders above: readable by others, so the next start
            // has something to close.
            File.SetUnixFileMode(Path.Combine(dataDir, "varnelle.db"), file | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            await using var again = await LoopbackServer.StartAsync(dataDir: dataDir);
            Assert.Equal(folder, File.GetUnixFileMode(dataDir));
            Assert.Equal(folder, File.GetUnixFileMode(Path.Combine(dataDir, "outbox")));
            Assert.Equal(file, File.GetUnixFileMode(Path.Combine(dataDir, "varnelle.db")));
        }
        finally
        {
            Directory.Delete(parent, recursive: true);
        }
    }
}
