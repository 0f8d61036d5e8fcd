/*
 * Builds and drives a sign-in dialog whose outcome arrives through backend callbacks. Awake
 * creates the widgets hidden, Attach connects a BackEnd, and Open shows the card. Submit hands the
 * address and password to EmailSignIn and then waits with mPending set, until OnFailed,
 * OnCancelled or OnDataLoaded ends the wait. In between, the backend may call Confirm, which keeps
 * the AccountSwitch in mSwitch until Answer accepts or declines it. Close may come at any of these
 * points, so it settles an open question before it hides the panel.
 */
using System.Globalization;
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The sign-in form over the account screen: e-mail address, password (drawn masked, cleared after each try),
/// an error line and the Sign in button. When the address belongs to an account already, a confirmation says
/// what that account holds and that it replaces the progress on this computer; declining changes nothing.
/// </summary>
public sealed class SignInForm : Component
{
    public const string EMAIL_FIELD = "SignInEmailField";
    public const string PASSWORD_FIELD = "SignInPasswordField";
    public const string SUBMIT_BUTTON = "SignInSubmitButton";
    public const string CANCEL_BUTTON = "SignInCancelButton";
    public const string SWITCH_BUTTON = "SignInSwitchButton";
    public const string KEEP_BUTTON = "SignInKeepButton";

    private Translator mTexts = null!;
    /// <summary>
    /// Null until Attach; Submit then reports the service as unreachable instead of starting an
    /// attempt.
    /// </summary>
    private BackEnd? mBackEnd;
    /// <summary>
    /// The question now on the confirm card; null when none waits for an answer.
    /// </summary>
    private AccountSwitch? mSwitch;
    /// <summary>
    /// True from an accepted Submit until its outcome or a close. Only SetPending writes it, so
    /// that the flag and the fields' state agree.
    /// </summary>
    private bool mPending;
    private UiText mTitle = null!;
    private UiText mExplanation = null!;
    private UiText mEmailLabel = null!;
    private UiText mPasswordLabel = null!;
    private UiText mConfirmTitle = null!;

    /// <summary>The canvas the form opens on (the account screen's).</summary>
    public UiElement Host { get; init; } = null!;

    /// <summary>
    /// Awake fills these properties, so IsOpen, Open and Close can't be used before it has run.
    /// </summary>
    public UiPanel Panel { get; private set; } = null!;
    public UiTextField Email { get; private set; } = null!;
    public UiTextField Password { get; private set; } = null!;
    public UiText Error { get; private set; } = null!;
    public UiButton SubmitButton { get; private set; } = null!;
    public UiButton CancelButton { get; private set; } = null!;
    public UiPanel ConfirmPanel { get; private set; } = null!;
    public UiText ConfirmText { get; private set; } = null!;
    public UiButton SwitchButton { get; private set; } = null!;
    public UiButton KeepButton { get; private set; } = null!;

    public bool IsOpen => Panel.Visible;

    public bool IsPending => mPending;

    /// <summary>Raised when the form closes (signed in, or cancelled).</summary>
    public event Action? Closed;

    protected override void Awake()
    {
        mTexts = App.Singletons.Require<Translator>();
        // The shade covers the whole host and starts hidden; its Visible flag is the form's open
        // state, which IsOpen and Confirm read.
        Panel = Host.Add(new UiPanel("SignInShade") { Color = new Rgba(0f, 0f, 0f, 0.6f), BlocksPointer = true, Visible = false });
        Panel.Stretch();
        UiPanel card = Panel.Add(new UiPanel("SignInCard") { SpriteName = "UiPanel", Color = Rgba.White });
        card.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620f, 470f));
        mTitle = MenuWidgets.Text(card, "SignInTitle", 40f, 26f, 540f, 48f, 34f, MenuWidgets.GOLD);
        mExplanation = MenuWidgets.Text(card, "SignInExplanation", 40f, 80f, 540f, 64f, 17f, MenuWidgets.SOFT);
        mExplanation.WordWrap = true;
        mEmailLabel = MenuWidgets.Text(card, "SignInEmailLabel", 40f, 152f, 540f, 26f, 18f, MenuWidgets.SOFT);
        Email = Field(card, EMAIL_FIELD, 180f);
        Email.MaxLength = EmailSignIn.MAX_ADDRESS;
        mPasswordLabel = MenuWidgets.Text(card, "SignInPasswordLabel", 40f, 236f, 540f, 26f, 18f, MenuWidgets.SOFT);
        Password = Field(card, PASSWORD_FIELD, 264f);
        Password.Masked = true;
        Password.MaxLength = 256;
        // The submitted text is dropped because Submit reads the field itself, which gives Return
        // and the button one path.
        Password.Submitted += _ => Submit();
        Error = MenuWidgets.Text(card, "SignInError", 40f, 320f, 540f, 52f, 17f, MenuWidgets.WARN);
        Error.WordWrap = true;
        SubmitButton = MenuWidgets.Button(card, SUBMIT_BUTTON, 40f, 386f, 250f, 56f, 22f);
        SubmitButton.Clicked += Submit;
        // With 40 units of margin on the 620 wide card, the buttons span 40 to 290 and 330 to 580,
        // in line with the 540 wide fields above.
        CancelButton = MenuWidgets.Button(card, CANCEL_BUTTON, 330f, 386f, 250f, 56f, 22f);
        CancelButton.Clicked += Close;

        // A child of the shade, added after the card so that it lies over the fields while the
        // question is open.
        ConfirmPanel = Panel.Add(new UiPanel("SignInConfirm") { Color = new Rgba(0f, 0f, 0f, 0.5f), BlocksPointer = true, Visible = false });
        ConfirmPanel.Stretch();
        UiPanel confirm = ConfirmPanel.Add(new UiPanel("SignInConfirmCard") { SpriteName = "UiPanel", Color = Rgba.White });
        confirm.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 300f));
        mConfirmTitle = MenuWidgets.Text(confirm, "SignInConfirmTitle", 36f, 26f, 528f, 44f, 28f, MenuWidgets.GOLD);
        ConfirmText = MenuWidgets.Text(confirm, "SignInConfirmText", 36f, 80f, 528f, 110f, 18f, MenuWidgets.SOFT);
        ConfirmText.WordWrap = true;
        SwitchButton = MenuWidgets.Button(confirm, SWITCH_BUTTON, 36f, 210f, 250f, 56f, 20f);
        SwitchButton.Clicked += () => Answer(true);
        KeepButton = MenuWidgets.Button(confirm, KEEP_BUTTON, 314f, 210f, 250f, 56f, 20f);
        KeepButton.Clicked += () => Answer(false);
        // The translator belongs to the App and can outlive this form, so OnDestroy has to take
        // the handler off again.
        mTexts.Changed += ApplyTexts;
        ApplyTexts();
    }

    protected override void OnDestroy()
    {
        mTexts.Changed -= ApplyTexts;
        if (mBackEnd != null)
        {
            mBackEnd.SignInFailed -= OnFailed;
            mBackEnd.SignInCancelled -= OnCancelled;
            mBackEnd.DataLoaded -= OnDataLoaded;
            // Delegates are equal when target and method match, so the slot is emptied only if it
            // still holds this form's handler; one set by another owner stays.
            if (mBackEnd.ConfirmAccountSwitch == (Action<AccountSwitch>)Confirm)
            {
                mBackEnd.ConfirmAccountSwitch = null;
            }
        }
    }

    private static UiTextField Field(UiElement card, string name, float y)
    {
        UiTextField field = card.Add(new UiTextField(name) { SpriteName = "UiField", FontSize = 20f, TextColor = MenuWidgets.INK });
        MenuWidgets.Place(field, 40f, y, 540f, 48f);
        return field;
    }

    /// <summary>Follows the backend's answers to sign-ins; the account screen calls it once the client exists.</summary>
    public void Attach(BackEnd backEnd)
    {
        // Meant for one call per form: the handlers are added without a check, and OnDestroy
        // removes them from the backend stored here.
        mBackEnd = backEnd;
        backEnd.SignInFailed += OnFailed;
        backEnd.SignInCancelled += OnCancelled;
        backEnd.DataLoaded += OnDataLoaded;
        // A single slot rather than an event, since exactly one party may answer a switch;
        // assigning replaces the handler before it.
        backEnd.ConfirmAccountSwitch = Confirm;
    }

    /// <summary>
    /// Starts clean except for the address, which stays from the last visit so that it needn't be
    /// typed again.
    /// </summary>
    public void Open()
    {
        Error.Text = "";
        Password.SetTextWithoutNotify("");
        ConfirmPanel.Visible = false;
        SetPending(false);
        Panel.Visible = true;
    }

    public void Close()
    {
        // An unanswered question counts as declined, so that the backend isn't left waiting for a
        // reply.
        if (mSwitch != null)
        {
            Answer(false);
        }
        Password.SetTextWithoutNotify("");
        Panel.Visible = false;
        // Once the flag is down, OnFailed and OnDataLoaded ignore an answer that comes late, and
        // Confirm declines because the panel is hidden.
        SetPending(false);
        Closed?.Invoke();
    }

    /// <summary>The Sign in button (or Return in the password field).</summary>
    public void Submit()
    {
        // Guards against a second attempt while one runs, whichever control or caller asks for it.
        if (mPending)
        {
            return;
        }
        if (mBackEnd == null)
        {
            ShowError(new SignInError(SignInFailure.Unreachable));
            return;
        }
        // Copied first, because the field is emptied before the outcome is known, whether the
        // attempt is refused or started.
        string password = Password.Text;
        Password.SetTextWithoutNotify("");
        // A non-null result is an immediate refusal, and the form stays ready for input. Null
        // means the attempt is under way and its result comes through the backend's events.
        SignInError? refused = EmailSignIn.Start(mBackEnd, Email.Text, password);
        if (refused != null)
        {
            ShowError(refused);
            return;
        }
        // The error line doubles as the status line, in the soft colour; ShowError sets the
        // warning colour back.
        Error.Text = mTexts["SignIn.Pending"];
        Error.Color = MenuWidgets.SOFT;
        SetPending(true);
    }

    /// <summary>
    /// Cancel is left out on purpose of the locked controls: the player can still leave while
    /// waiting.
    /// </summary>
    private void SetPending(bool pending)
    {
        mPending = pending;
        SubmitButton.Interactable = !pending;
        Email.Interactable = !pending;
        Password.Interactable = !pending;
    }

    private void OnFailed(SignInError error)
    {
        // A failure that arrives after the player cancelled, or that no Submit here began, must
        // not put an error on the form.
        if (!mPending)
        {
            return;
        }
        SetPending(false);
        ShowError(error);
    }

    private void OnCancelled()
    {
        SetPending(false);
        Error.Text = "";
    }

    // A cloud load while signing in is the sign-in's end: linked, or the other account taken.
    private void OnDataLoaded(string name, string skins, int gems, Dictionary<string, int> cards, int slots, bool noAds, bool sequel)
    {
        // The loaded values don't matter here, only that they came. A load without a waiting
        // sign-in, or while the player is still a guest, leaves the form open.
        if (mPending && mBackEnd != null && !mBackEnd.IsGuest())
        {
            Close();
        }
    }

    private void Confirm(AccountSwitch pending)
    {
        if (!Panel.Visible)
        {
            // Nobody is there to ask: a switch no player asked for here is not made.
            pending.Decline();
            return;
        }
        mSwitch = pending;
        // Without PlayerData the gems on this computer count as 0. The text's {0} is the address,
        // {1} the account's gems and {2} this figure.
        int here = App.Singletons.Get<PlayerData>()?.Gems ?? 0;
        ConfirmText.Text = mTexts.Format("SignIn.ConfirmText", pending.Address, pending.Gems.ToString(CultureInfo.InvariantCulture),
            here.ToString(CultureInfo.InvariantCulture));
        ConfirmPanel.Visible = true;
    }

    private void Answer(bool take)
    {
        AccountSwitch? pending = mSwitch;
        // Cleared before the reply goes out: if Accept leads to a data load and so to Close, Close
        // finds no question and can't decline what was just accepted. A second click ends at the
        // null check below.
        mSwitch = null;
        ConfirmPanel.Visible = false;
        if (pending == null)
        {
            return;
        }
        if (take)
        {
            pending.Accept();
        }
        else
        {
            pending.Decline();
        }
    }

    public void ShowError(SignInError error)
    {
        Error.Color = MenuWidgets.WARN;
        Error.Text = mTexts[TextKey(error)];
    }

    /// <summary>The text that tells the player about a failure.</summary>
    public static string TextKey(SignInError error) => error.Kind switch
    {
        SignInFailure.WrongCredentials => "SignIn.WrongCredentials",
        SignInFailure.BadAddress => "SignIn.BadAddress",
        SignInFailure.TooManyAttempts => "SignIn.TooManyAttempts",
        SignInFailure.Unreachable => "SignIn.Unreachable",
        SignInFailure.WeakPassword => error.Detail switch
        {
            "Empty" => "SignIn.NoPassword",
            "TooShort" => "SignIn.Weak.TooShort",
            "TooLong" => "SignIn.Weak.TooLong",
            "TooFewCharacters" => "SignIn.Weak.TooFewCharacters",
            "TooCommon" => "SignIn.Weak.TooCommon",
            "ContainsAddress" => "SignIn.Weak.ContainsAddress",
            _ => "SignIn.Weak.TooShort",
        },
        _ => "SignIn.Other",
    };

    /// <summary>
    /// Covers the fixed words only; Error and ConfirmText are written by the steps that show them.
    /// </summary>
    private void ApplyTexts()
    {
        mTitle.Text = mTexts["SignIn.Title"];
        mExplanation.Text = mTexts["SignIn.Explanation"];
        mEmailLabel.Text = mTexts["SignIn.Email"];
        mPasswordLabel.Text = mTexts["SignIn.Password"];
        Email.Placeholder = mTexts["SignIn.EmailPlaceholder"];
        Password.Placeholder = mTexts["SignIn.PasswordPlaceholder"];
        SubmitButton.Text = mTexts["SignIn.Submit"];
        CancelButton.Text = mTexts["SignIn.Cancel"];
        mConfirmTitle.Text = mTexts["SignIn.ConfirmTitle"];
        SwitchButton.Text = mTexts["SignIn.Switch"];
        KeepButton.Text = mTexts["SignIn.Keep"];
    }
}
