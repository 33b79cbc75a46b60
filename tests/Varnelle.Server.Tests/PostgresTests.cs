/*
 * Runs one pass through registration, login, the model list and an upload against a real
 * PostgreSQL database, then restarts the server on the same data. The attribute skips the test
 * where the environment variable is unset or blank, so a machine without a database still passes.
 */
using System.Net;
using Varnelle.App.Accounts;
using Varnelle.Imaging;

namespace Varnelle.Server.Tests;

/// <summary>Runs only where VARNELLE_TEST_POSTGRES holds a PostgreSQL connection string.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public const string Variable = "VARNELLE_TEST_POSTGRES";

    public PostgresFactAttribute()
    {
        // With a connection string present, Skip stays null and xUnit runs the test.
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"Set {Variable} to a PostgreSQL connection string to run the server against PostgreSQL.";
    }
}

/// <summary>The same server on PostgreSQL, in a schema of its own that is dropped afterwards.</summary>
public sealed class PostgresTests
{
    [PostgresFact]
    public async Task Accounts_catalogue_and_uploads_work_on_postgresql()
    {
        // Declared before the servers and therefore disposed after them, so the schema is not
        // dropped while one is still using it.
        await using var schema = await PostgresSchema.CreateAsync();
        var settings = new Dictionary<string, string> { ["Database:Postgres"] = schema.ConnectionString };
        // The block stops the first server before the second one starts on the same schema.
        await using (var server = await LoopbackServer.StartAsync(settings))
        {
            await server.RegisterVerifiedAsync("Pia", "pia@example.org");
            var login = await server.LoginAsync("pia@example.org", "correct horse");
            Assert.Equal("Pia", login.data.username);
            // The name differs from the first only in case and must count as taken on this
            // database too.
            Assert.Equal(BackendSuccess.False, (await server.RegisterAsync("PIA", "other@example.org")).success);
            var (_, list, _) = await server.GetAsync<ModelListObject>(server.Endpoints.MODEL_LIST_API);
            // Nothing was added by the test, so a fresh schema must already list five models.
            Assert.Equal(5, list!.data.Count);

            using var form = new MultipartFormDataContent
            {
                { new StringContent("Pia"), MediaUploadForm.UserPart },
                { new ByteArrayContent(PngEncoder.Encode(1, 1, [1, 2, 3, 255])), MediaUploadForm.FilePart, MediaUploadForm.ImageFileName },
            };
            // The room_token of the login serves as the session token for the upload.
            using var upload = await server.PostWithSessionAsync(server.Endpoints.MEDIA_UPLOAD_URL, form, login.data.room_token);
            Assert.Equal(HttpStatusCode.Created, upload.StatusCode);
        }
        // A second start on the same schema migrates nothing twice and keeps the accounts.
        await using var again = await LoopbackServer.StartAsync(settings);
        Assert.Equal(BackendSuccess.True, (await again.LoginAsync("Pia", "correct horse")).success);
    }
}
