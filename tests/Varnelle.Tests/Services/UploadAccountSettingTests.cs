/*
 * Tests the UploadAccountId setting from loading to registration. Values that are not 24
 * hexadecimal digits must be refused while loading, and a good one must reach the app as an
 * UploadAccount service, beside the desktop gallery picker.
 */
using Varnelle.App.Accounts;
using Varnelle.App.Media;
using Varnelle.App.Platform;
using Varnelle.Desktop.Services;
using Varnelle.Desktop.Services.Gallery;
using Varnelle.Desktop.Settings;
using Varnelle.Engine;

namespace Varnelle.Tests.Services;

public class UploadAccountSettingTests
{
    /// <summary>
    /// Names a file that does not exist, so the settings come from the values a test passes in.
    /// </summary>
    static readonly string NoFile = Path.Combine(Path.GetTempPath(), "varnelle-no-settings-" + Guid.NewGuid().ToString("N") + ".json");

    static DesktopSettings Load(params (string Key, string Value)[] values) =>
        DesktopSettings.Load(values.ToDictionary(v => v.Key, v => (string?)v.Value), NoFile);

    /// <summary>
    /// The first two have 23 and 25 digits; the others have the right length of 24 but contain
    /// characters that are not hexadecimal.
    /// </summary>
    [Theory]
    [InlineData("5f3a9c1e7b2d4a6c8e0f1a2")]
    [InlineData("5f3a9c1e7b2d4a6c8e0f1a2bb")]
    [InlineData("5f3a9c1e7b2d4a6c8e0f1a2g")]
    [InlineData("../../../../etc/passwd00")]
    public void An_upload_account_that_is_not_24_hexadecimal_digits_is_refused(string value) =>
        Assert.Throws<SettingsException>(() => Load(("UploadAccountId", value)));

    [Fact]
    public void The_upload_account_and_the_gallery_are_registered_for_the_app()
    {
        // With nothing set, the shared account is used.
        Assert.Equal(MediaUploadForm.DefaultSharedAccountId, Load().UploadAccountId);
        var settings = Load(("Server", "http://127.0.0.1:5150"), ("UploadAccountId", "00112233445566778899AABB"));
        using var runtime = new Runtime(new RuntimeOptions { DataDirectory = Directory.CreateTempSubdirectory("varnelle-services-").FullName });
        DesktopServices.Register(runtime, settings);
        // The digits arrive exactly as given, capitals included.
        Assert.Equal(new UploadAccount("00112233445566778899AABB"), runtime.Services.Get<UploadAccount>());
        Assert.IsType<DesktopGalleryPicker>(runtime.Services.Get<IGalleryPicker>());
        Directory.Delete(runtime.Folders.Root, recursive: true);
    }
}
