using System.Collections;
using Microsoft.Extensions.Logging;
using Varnelle.Engine.Web;

namespace Varnelle.App.Accounts;

// The live user name check beside the registration form: a tick when the server says the name is free.
public sealed partial class RegisterManager
{
    /// <summary>Runs on every change of the registration user name; it never blocks a submit.</summary>
    public void CheckUserNameAvailibility()
    {
        CorrectImage.SetActive(false);
        WrongImage.SetActive(false);
        if (UserName_Register.Text.Length == 0) return;
        StartRoutine(CheckUserNameAvailibilityCo());
    }

    IEnumerator CheckUserNameAvailibilityCo()
    {
        var endpoints = Runtime.Services.Get<VarnelleWebservices>();
        if (endpoints is null)
        {
            Runtime.Log.LogError("No back end is configured: the user name cannot be checked");
            yield break;
        }
        var asked = UserName_Register.Text;
        var request = Runtime.Web.Send(WebRequest.Get(endpoints.CheckUsernameUrl(asked)));
        yield return request;
        if (!request.Succeeded)
        {
            Runtime.Log.LogWarning("The user name check failed: {Error}", request.Error);
            yield break;
        }
        // Checks overlap while the user types: an answer about a name no longer in the field says nothing
        // about the name that is, so only the answer for the current text may set the images.
        if (UserName_Register.Text != asked) yield break;
        CheckUserNameAvailibilityResponseInstance = BackendJson.TryRead<CheckUserNameAvailibilityResponse>(request.Text, out var answer)
            ? answer
            : new CheckUserNameAvailibilityResponse();
        var free = CheckUserNameAvailibilityResponseInstance.success == BackendSuccess.True;
        CorrectImage.SetActive(free);
        WrongImage.SetActive(!free);
    }
}
