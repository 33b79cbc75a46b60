using Varnelle.App.Shell;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Accounts;

/// <summary>
/// The account scene: intro slides on the first run, the choice between login and registration, the
/// registration form with its live user name check, the e-mail one-time password, login and password
/// reset. Exactly one of the six screens shows at a time; the status and loading overlays lie over them.
/// </summary>
public sealed partial class RegisterManager : Component
{
    /// <summary>The last manager created; stays readable after its scene is gone.</summary>
    public static RegisterManager? Instance(Runtime runtime) => runtime.Services.Get<RegisterManager>();

    public const float StatusSeconds = 2f;
    public const float LoadingWheelDegreesPerSecond = 300f;

    public SceneObject LoginOrRegisterPanel = null!;
    public SceneObject RegisterPanel = null!;
    public SceneObject ForgotPasswordPanel = null!;
    public SceneObject LoginPanel = null!;
    public SceneObject VerifyOTP_Panel = null!;
    public SceneObject IntroPanel = null!;
    public SceneObject StatusPanel = null!;
    public UiText StatusText = null!;
    public SceneObject LoadingPanel = null!;
    public SceneObject LoadingWheel = null!;
    public SceneObject CorrectImage = null!;
    public SceneObject WrongImage = null!;

    public InputField EmailFeild = null!;
    public InputField PasswordFeild = null!;
    public InputField UserName_Register = null!;
    public InputField Name_Register = null!;
    public InputField Email_Register = null!;
    public InputField Password_Register = null!;
    public InputField OTPField = null!;
    public InputField Email_ForgotPassword = null!;

    public SceneObject[] Slides = [];
    public Image[] SequenceDots = [];
    public int CurrentSlideNumber;
    public Color SelectedColor = Color.White;
    public Color NormalColor = Color.Gray;
    public SceneObject NextButton = null!;
    public SceneObject PreButton = null!;
    public SceneObject SkipButton = null!;
    public SceneObject LetsStartButton = null!;

    public string LoginKey = PersistedKeys.Login;
    public string IntroKey = PersistedKeys.Intro;

    int LastSlide => Slides.Length - 1;

    protected override void Awake() => Runtime.Services.Register(this);

    protected override void Start() => CheckSavedData();

    protected override void Update()
    {
        if (Runtime.Input.BackPressed) GoBack();
        if (!LoadingPanel.ActiveInHierarchy) return;
        var angles = LoadingWheel.Transform.LocalEulerAngles;
        // Clockwise seen from the front: a negative turn about the axis out of the screen.
        LoadingWheel.Transform.LocalEulerAngles = angles with { Z = (angles.Z - LoadingWheelDegreesPerSecond * Runtime.Time.Delta) % 360f };
    }

    /// <summary>The start-of-scene decision: intro, the choice screen, or straight on with the saved login.</summary>
    public void CheckSavedData()
    {
        if (!Runtime.Store.Has(IntroKey))
        {
            ResetAllScreen();
            IntroPanel.SetActive(true);
            ShowSelectedSlide();
        }
        else if (!Runtime.Store.Has(LoginKey))
        {
            OnClickBackButton();
        }
        else
        {
            Runtime.Scenes.Load(SceneNames.MainMenu);
        }
    }

    public void ShowSelectedSlide()
    {
        var c = CurrentSlideNumber;
        PreButton.SetActive(c != 0);
        var last = c == LastSlide;
        NextButton.SetActive(!last);
        SkipButton.SetActive(!last);
        LetsStartButton.SetActive(last);
        foreach (var slide in Slides) slide.SetActive(false);
        foreach (var dot in SequenceDots) dot.Color = NormalColor;
        if (c >= 0 && c < SequenceDots.Length) SequenceDots[c].Color = SelectedColor;
        if (c >= 0 && c < Slides.Length) Slides[c].SetActive(true);
    }

    public void OnClickNextSlide()
    {
        if (CurrentSlideNumber >= LastSlide) return;
        CurrentSlideNumber++;
        ShowSelectedSlide();
    }

    public void OnClickPreviousSlide()
    {
        if (CurrentSlideNumber > 0) CurrentSlideNumber--;
        ShowSelectedSlide();
    }

    public void OnClickSkipIntroButton()
    {
        Runtime.Store.SetString(IntroKey, IntroKey);
        Runtime.Store.Flush();
        CheckSavedData();
    }

    /// <summary>The user goes to the login screen: a message about another screen goes with it.</summary>
    public void OnClickLoginOption()
    {
        HideStatusScreen();
        ShowLoginPanel();
    }

    /// <summary>The login screen, empty; a message shown with it (a verified address) stays.</summary>
    void ShowLoginPanel()
    {
        ResetAllScreen();
        LoginPanel.SetActive(true);
        EmailFeild.Text = "";
        PasswordFeild.Text = "";
        EmailFeild.Focus();
    }

    public void OnClickRegisterOption()
    {
        HideStatusScreen();
        ResetAllScreen();
        RegisterPanel.SetActive(true);
        UserName_Register.Text = "";
        Name_Register.Text = "";
        Email_Register.Text = "";
        Password_Register.Text = "";
        UserName_Register.Focus();
    }

    public void OnClickBackButton()
    {
        HideStatusScreen();
        ResetAllScreen();
        LoginOrRegisterPanel.SetActive(true);
    }

    /// <summary>
    /// The back key: one screen back, as the screen's back button goes; from the first screen (the intro's first
    /// slide or the choice screen) it ends the app. A request under way keeps its screen.
    /// </summary>
    void GoBack()
    {
        if (Busy) return;
        if (IntroPanel.ActiveSelf && CurrentSlideNumber > 0) OnClickPreviousSlide();
        else if (IntroPanel.ActiveSelf || LoginOrRegisterPanel.ActiveSelf) Runtime.Quit();
        else OnClickBackButton();
    }

    public void ShowForgetPasswordPanel()
    {
        HideStatusScreen();
        ResetAllScreen();
        ForgotPasswordPanel.SetActive(true);
        Email_ForgotPassword.Text = "";
        Email_ForgotPassword.Focus();
    }

    /// <summary>Hides the six screens; the status and loading overlays stay as they are.</summary>
    public void ResetAllScreen()
    {
        LoginOrRegisterPanel.SetActive(false);
        RegisterPanel.SetActive(false);
        ForgotPasswordPanel.SetActive(false);
        LoginPanel.SetActive(false);
        VerifyOTP_Panel.SetActive(false);
        IntroPanel.SetActive(false);
    }

    /// <summary>Shows the one-time password panel; its field keeps what was typed.</summary>
    public void ShowVarifyOTP_Panel()
    {
        ResetAllScreen();
        VerifyOTP_Panel.SetActive(true);
        OTPField.Focus();
    }

    /// <summary>Shows the message; each call hides it again after <see cref="StatusSeconds"/>, earlier hides are kept.</summary>
    public void ShowStatusScreen()
    {
        StatusPanel.SetActive(true);
        Invoke(nameof(HideStatusScreen), StatusSeconds);
    }

    public void HideStatusScreen() => StatusPanel.SetActive(false);

    public bool validateEmail(string? email) => EmailAddressCheck.IsValid(email);

    void ShowStatus(string message)
    {
        StatusText.Text = message;
        ShowStatusScreen();
    }

    /// <summary>A request is under way: the loading overlay is up and no second one may start.</summary>
    bool Busy => LoadingPanel.ActiveSelf;

    void ShowLoading()
    {
        Runtime.Ui.SetFocus(null);
        LoadingPanel.SetActive(true);
    }

    void HideLoading() => LoadingPanel.SetActive(false);
}
