using Microsoft.Extensions.Logging;
using Varnelle.App.Platform;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Shell;

/// <summary>
/// Asks for a store review on every fifth counted launch. Each creation counts one launch, so it lives in
/// the first scene, which a run loads once, and survives from there.
/// </summary>
public sealed class ReviewManager : Component
{
    public const int AskOnLaunch = 5;

    public string APPCOUNTER_KEY = PersistedKeys.AppCounter;
    public string DONT_ASK = PersistedKeys.DontAsk;
    /// <summary>The launch number counted at this start; 0 when nothing was counted or counting began afresh.</summary>
    public int Counter;
    public SceneObject PopUpScreen = null!;
    public string StoreURL = StoreLinks.DefaultListing;

    protected override void Awake()
    {
        SceneObject.SurvivesSceneLoad = true;
        if (Runtime.Services.Get<StoreLinks>() is { } links) StoreURL = links.ReviewStoreUrl;
    }

    protected override void Start() => CountLaunch();

    void CountLaunch()
    {
        var store = Runtime.Store;
        if (store.Has(DONT_ASK)) return;
        if (!store.Has(APPCOUNTER_KEY))
        {
            store.SetInt(APPCOUNTER_KEY, 1);
            store.Flush();
            return;
        }
        Counter = store.GetInt(APPCOUNTER_KEY) + 1;
        store.SetInt(APPCOUNTER_KEY, Counter);
        store.Flush();
        if (Counter == AskOnLaunch) ShowReviewPopup();
    }

    public void ShowReviewPopup() => PopUpScreen.SetActive(true);

    public void OnclickYesButton()
    {
        if (Runtime.Services.Get<ILinkOpener>() is { } opener) opener.Open(StoreURL);
        else Runtime.Log.LogWarning("No link opener is registered; the store listing was not opened");
        HidePopUpScreen();
    }

    public void OnClickNoButton() => HidePopUpScreen();

    public void OnClickDontAsk()
    {
        Runtime.Store.SetInt(DONT_ASK, 1);
        Runtime.Store.Flush();
        HidePopUpScreen();
    }

    public void HidePopUpScreen()
    {
        PopUpScreen.SetActive(false);
        Runtime.Store.Delete(APPCOUNTER_KEY);
    }
}
