/*
 * Pins down the client side of the backend contract without starting a server: the URLs built from
 * a backend address, the exact JSON text of requests, and how answers are read. Requests are
 * compared as whole strings, so renaming, reordering or adding a field in a record shows up here.
 * Reading is tested in two halves, the irregular answers that must still give a usable record and
 * the bodies that must be rejected.
 */
using Varnelle.App.Accounts;

namespace Varnelle.Server.Tests;

/// <summary>The app's endpoint URLs and the JSON its records write and read.</summary>
public sealed class ClientRecordsTests
{
    [Fact]
    public void Endpoints_come_from_the_backend_address()
    {
        // The second URL is the upload listener's; only the media URL is built from it.
        var urls = new VarnelleWebservices(BackendAddress.FromUrls("https://example.org:8443", "http://example.org:5151"));
        Assert.Equal("https://example.org:8443/api/varnelle/", urls.BASE_URL);
        Assert.Equal("https://example.org:8443/api/varnelle/login", urls.LOGIN_API);
        Assert.Equal("https://example.org:8443/api/varnelle/forgot-password", urls.FORGOT_PASSWORD);
        Assert.Equal("https://example.org:8443/api/three-d-model/lists", urls.MODEL_LIST_API);
        Assert.Equal("http://example.org:5151/api/images", urls.MEDIA_UPLOAD_URL);

        var loopback = new VarnelleWebservices(BackendAddress.Loopback);
        Assert.Equal("http://127.0.0.1:5150/api/varnelle/isuserexist/", loopback.CHECK_USERNAME);
        Assert.Equal("http://127.0.0.1:5151/api/images", loopback.MEDIA_UPLOAD_URL);
        // With one URL given, the upload address keeps its host and takes port 5151, whatever port
        // the server URL has.
        Assert.Equal("http://[::1]:7000/api/varnelle/user/details/", new VarnelleWebservices(BackendAddress.FromUrls("http://[::1]:7000")).PROFILE_URL);
        Assert.Equal("http://[::1]:5151/api/images", new VarnelleWebservices(BackendAddress.FromUrls("http://[::1]:7000")).MEDIA_UPLOAD_URL);
    }

    [Theory]
    [InlineData("file:///tmp")]
    [InlineData("not a url")]
    public void A_server_url_that_is_not_http_is_refused(string url) =>
        Assert.Throws<ArgumentException>(() => BackendAddress.FromUrls(url));

    /// <summary>
    /// Characters that would end or split the path are escaped, other text is escaped as UTF-8
    /// bytes, and unreserved characters stay as they are.
    /// </summary>
    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("a/b", "a%2Fb")]
    [InlineData("who?x=1", "who%3Fx%3D1")]
    [InlineData("a#b", "a%23b")]
    [InlineData("Émile", "%C3%89mile")]
    [InlineData("plain.name_-~", "plain.name_-~")]
    public void A_user_name_becomes_one_path_segment(string username, string segment)
    {
        var url = new VarnelleWebservices(BackendAddress.Loopback).CheckUsernameUrl(username);
        Assert.Equal("http://127.0.0.1:5150/api/varnelle/isuserexist/" + segment, url);
        var uri = new Uri(url);
        Assert.Equal("", uri.Query);
        Assert.Equal("", uri.Fragment);
        // The segments are "/", "api/", "varnelle/", "isuserexist/" and the name. An unescaped
        // slash in "a/b" would make six.
        Assert.Equal(5, uri.Segments.Length);
    }

    [Fact]
    public void Requests_are_compact_in_declaration_order_with_empty_text_for_unfilled_fields()
    {
        // The otp was not set and is still written, as an empty string.
        Assert.Equal("""{"email":"bob","password":"pw","otp":""}""", BackendJson.Write(new LoginData { email = "bob", password = "pw" }));
        var registration = new RegistrationRequest { username = "bob", email = "b@example.org", password = "pw" };
        registration.FillDeviceFields();
        Assert.Equal(
            """{"username":"bob","name":"","email":"b@example.org","password":"pw","device_type":"android","device_id":"android","app_id":"com.app.varnelle","fcm_token":"android"}""",
            BackendJson.Write(registration));
        // Even an explicit null is written as empty text, so the server gets a string either way.
        Assert.Equal("""{"email":""}""", BackendJson.Write(new ResendOTP_Request { email = null! }));
    }

    [Fact]
    public void Answers_are_read_leniently()
    {
        // A missing success reads as "", the unknown "extra" is skipped, and a null data becomes
        // an empty record, so callers can use data.username without a null check.
        Assert.True(BackendJson.TryRead<LoginCallback>("""{"msg":"hi","extra":{"deep":[1,2]},"data":null}""", out var noSuccess));
        Assert.Equal("", noSuccess.success);
        Assert.Equal("hi", noSuccess.msg);
        Assert.Equal("", noSuccess.data.username);

        // JSON values of another type are turned into text: true into the success string, 7 into
        // "7".
        Assert.True(BackendJson.TryRead<LoginCallback>("""{"success":true,"data":{"username":"Bob","name":7}}""", out var boolSuccess));
        Assert.Equal(BackendSuccess.True, boolSuccess.success);
        Assert.Equal("7", boolSuccess.data.name);

        // The reverse case, where the text "true" fills a bool field.
        Assert.True(BackendJson.TryRead<RegistrationCallback>("""{"success":"false","data":{"is_otp_verified":"true"}}""", out var registration));
        Assert.True(registration.data.is_otp_verified);

        // A null element becomes an empty record and keeps its place, so the list still has two
        // entries.
        Assert.True(BackendJson.TryRead<ModelListObject>("""{"data":[null,{"prefab_name":"Chair"}]}""", out var list));
        Assert.Equal(["", "Chair"], list.data.Select(m => m.prefab_name));
    }

    /// <summary>
    /// Covers blank text, non-JSON, JSON whose root is not an object, a cut-off object, and an
    /// array where data must be an object. TryRead has to return false for these rather than throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<html>Server Error</html>")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"success\":\"true\"")]
    [InlineData("{\"data\":[1]}")]
    public void Bodies_that_are_not_a_record_do_not_read(string body) =>
        Assert.False(BackendJson.TryRead<LoginCallback>(body, out _));
}
