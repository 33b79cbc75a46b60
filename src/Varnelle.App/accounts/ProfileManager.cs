using System.Collections;
using Microsoft.Extensions.Logging;
using Varnelle.App.Shell;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;
using Varnelle.Engine.Web;

namespace Varnelle.App.Accounts;

/// <summary>
/// Shows the saved user name at once and, once the back end names it, the user's profile picture. Any
/// failure keeps the picture the scene put there; nothing is shown to the user about it.
/// </summary>
public sealed class ProfileManager : Component
{
    public UiText UserName = null!;
    public Image UserProfileImage = null!;
    public UserProfileResponse GetUserProfileResponseInstance = new();
    /// <summary>How the scene wants the picture shown (for example cut to a circle); the picture as is when null.</summary>
    public Func<Texture, Texture>? PictureLook;

    protected override void Start()
    {
        UserName.Text = Runtime.Store.GetString(PersistedKeys.Login);
        StartRoutine(LoadPicture());
    }

    IEnumerator LoadPicture()
    {
        var endpoints = Runtime.Services.Get<VarnelleWebservices>();
        if (endpoints is null)
        {
            Runtime.Log.LogError("No back end is configured: the profile cannot be fetched");
            yield break;
        }
        var lookup = Runtime.Web.Send(WebRequest.Get(endpoints.ProfileUrl(UserName.Text)));
        yield return lookup;
        if (!lookup.Succeeded) yield break;
        if (!BackendJson.TryRead<UserProfileResponse>(lookup.Text, out var answer)) yield break;
        GetUserProfileResponseInstance = answer;
        if (answer.success != BackendSuccess.True) yield break;
        var url = answer.data.user_profile_image;
        // The address comes from the network: only a web address is fetched, never a file on this device.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Runtime.Log.LogWarning("The profile picture address is not a web address; the picture is not fetched");
            yield break;
        }
        var picture = Runtime.Web.Send(WebRequest.GetTexture(url));
        yield return picture;
        if (!picture.Succeeded || picture.Texture is not { } texture) yield break;
        UserProfileImage.Texture = PictureLook?.Invoke(texture) ?? texture;
        UserProfileImage.Icon = null;
        UserProfileImage.Color = Color.White;
    }
}
