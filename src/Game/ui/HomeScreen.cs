/*
 * Builds the menu out of code on two canvases, one for the column and corner and one for the
 * popups, and stands between the player and the matchmaking. Build has to run once before anything
 * else is used: it creates the controls, collects them into Tab orders, hands itself to the
 * matchmaking as its menu and fills in the texts. From then on clicks and keys go out as calls on
 * the matchmaking, and its reports come back through the Show and Set methods. Those reports are
 * kept in fields, so that a change of language can write the same state again in the new words.
 * Update handles keys and the drifting camera while the menu or a popup is showing.
 */
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;
using Hexlords.Net;

namespace Hexlords.Game;

/// <summary>
/// The home screen over the live world of the current room: the game's name, Play, Sandbox and Offline, the
/// player's name, region and language, a friend's room to join with the current room's name to give out, the
/// connection state and the version; the failed-to-join popup and the disconnection panel. Mouse and keys:
/// Tab and Shift+Tab move the <see cref="KeyboardRing"/> between the controls, Enter presses the one with the
/// ring, Escape closes a popup or leaves a text field. The column <see cref="MoreButtons"/> is where further menu buttons go.
/// </summary>
[UpdateOrder(GameUpdateOrders.MATCH - 20)]
public sealed class HomeScreen : Component, IHomeMenu
{
    public const string CANVAS = "HomeCanvas";
    public const string POPUP_CANVAS = "HomePopups";
    public const float PANEL_WIDTH = 440f;

    private static readonly Rgba SHADE = new(0.07f, 0.05f, 0.09f, 0.78f);
    private static readonly Rgba GOLD = new(1f, 0.84f, 0.4f, 1f);
    private static readonly Rgba SOFT = new(0.86f, 0.84f, 0.9f, 1f);
    private static readonly Rgba DIM = new(0.66f, 0.63f, 0.72f, 1f);
    private static readonly Rgba INK = new(0.2f, 0.13f, 0.05f, 1f);
    private static readonly Rgba GOOD = new(0.55f, 0.9f, 0.5f, 1f);
    private static readonly Rgba WARN = new(1f, 0.62f, 0.38f, 1f);
    private static readonly Rgba MODAL_SHADE = new(0f, 0f, 0f, 0.55f);
    private static readonly Rgba RING = new(1f, 0.92f, 0.55f, 1f);

    /// <summary>
    /// Tab orders for the menu and the two popups, filled once in Build; FocusOrder picks one by
    /// the popup that is open.
    /// </summary>
    private UiSelectable[] mHomeOrder = null!;
    private UiSelectable[] mFailedOrder = null!;
    private UiSelectable[] mDisconnectedOrder = null!;
    private KeyboardRing mRing = null!;
    /// <summary>
    /// Radians added to the drift angle per unit of frame time. With frame time in seconds, one
    /// turn of the cosine takes 2π / 0.02, about 314 seconds.
    /// </summary>
    private const float DRIFT_SPEED = 0.02f;
    private const float DRIFT_SIZE = 22f;

    private Matchmaking mMatchmaking = null!;
    private Game mGame = null!;
    private float mDriftAngle = 0.6f;
    private Translator mTexts = null!;
    /// <summary>
    /// The last values reported from outside, from here to the disconnection cause. ApplyTexts
    /// reads them again after a language change, so a Show method must store its value and not only
    /// write it to the screen.
    /// </summary>
    private ClientState mState;
    private bool mOffline;
    private string mRegion = "";
    private string mRoomName = "";
    private string mDisconnectCause = "";

    public UiCanvas Canvas { get; private set; } = null!;
    public UiCanvas Popups { get; private set; } = null!;
    public UiText Title { get; private set; } = null!;
    public UiText Tagline { get; private set; } = null!;
    public UiButton PlayButton { get; private set; } = null!;
    public UiButton SandboxButton { get; private set; } = null!;
    public UiButton OfflineButton { get; private set; } = null!;
    public UiText NicknameLabel { get; private set; } = null!;
    public UiTextField Nickname { get; private set; } = null!;
    public UiText RegionLabel { get; private set; } = null!;
    public UiDropdown RegionList { get; private set; } = null!;
    public UiText LanguageLabel { get; private set; } = null!;
    public UiDropdown LanguageList { get; private set; } = null!;
    public UiText FriendLabel { get; private set; } = null!;
    public UiText RoomNameText { get; private set; } = null!;
    public UiTextField JoinRoomField { get; private set; } = null!;
    public UiButton JoinRoomButton { get; private set; } = null!;
    public UiText ConnectionState { get; private set; } = null!;

    /// <summary>Under the join field: what was typed is not a room's name.</summary>
    public UiText JoinHint { get; private set; } = null!;
    public UiText GameVersionText { get; private set; } = null!;

    /// <summary>Where the window's status line (trouble with the room server or the backend) shows on this screen.</summary>
    public UiElement StatusSlot { get; private set; } = null!;
    /// <summary>Top right of the screen: the column where later menu buttons (shop, cards…) go.</summary>
    public UiElement MoreButtons { get; private set; } = null!;
    public UiPanel FailedToJoinPopup { get; private set; } = null!;
    public UiText FailedTitle { get; private set; } = null!;
    public UiText FailedText { get; private set; } = null!;
    public UiButton TryAgainButton { get; private set; } = null!;
    public UiButton PlayOfflineButton { get; private set; } = null!;
    public UiButton ClosePopupButton { get; private set; } = null!;
    public UiPanel PanelDisconnected { get; private set; } = null!;
    public UiText DisconnectedTitle { get; private set; } = null!;
    public UiText DisconnectedText { get; private set; } = null!;
    public UiButton DisconnectedOkButton { get; private set; } = null!;

    /// <summary>
    /// Needs Build to have run, since Canvas is null until then. Tells only of the menu canvas: a
    /// popup can be open while this is false.
    /// </summary>
    public bool IsMainMenuShown => Canvas.Visible;

    /// <summary>The control the keyboard ring is on; none until Tab is pressed.</summary>
    public UiSelectable? KeyboardFocus => mRing.Focus;

    /// <summary>Builds the screens and wires them to the matchmaking; called once, right after creation.</summary>
    public void Build(Game game, Matchmaking matchmaking, Translator texts, string nickname)
    {
        // The references are stored first because the steps below use them: BuildColumn reads the
        // current language and ApplyTexts asks the matchmaking for the version to show.
        mGame = game;
        mMatchmaking = matchmaking;
        mTexts = texts;
        UiSystem ui = App.Ui;
        Canvas = ui.CreateCanvas(CANVAS, 20);
        Canvas.Stretch();
        // Popups have a canvas of their own, so the disconnection panel can appear while the menu
        // canvas is hidden.
        Popups = ui.CreateCanvas(POPUP_CANVAS, 40);
        Popups.Stretch();
        BuildColumn(nickname);
        BuildCorner();
        BuildFailedToJoin();
        BuildDisconnected();
        // The arrays copy the references held by the properties at this moment, so they must come
        // after the building steps; earlier they would hold nulls. A new control in the column
        // needs an entry here to be reached with Tab.
        mHomeOrder = new UiSelectable[] { PlayButton, SandboxButton, OfflineButton, Nickname, RegionList, LanguageList, JoinRoomField, JoinRoomButton };
        mFailedOrder = new UiSelectable[] { TryAgainButton, PlayOfflineButton, ClosePopupButton };
        mDisconnectedOrder = new UiSelectable[] { DisconnectedOkButton };
        mRing = new KeyboardRing(ui, Canvas, RING);
        // From here the matchmaking can call the menu methods, which touch the controls, the
        // popups and the ring. Everything they use has to exist by now.
        matchmaking.Menu = this;
        texts.Changed += ApplyTexts;
        ApplyTexts();
        // Comes after ApplyTexts, which gives the region list its options; before that there would
        // be no entry to select.
        SetRegion(RegionCodes.CodeOf(matchmaking.Profile.Region));
    }

    private void BuildColumn(string nickname)
    {
        UiPanel shade = Canvas.Add(new UiPanel("HomePanel") { Color = SHADE, BlocksPointer = true });
        shade.SetAnchors(new Vector2(0f, 0f), new Vector2(0f, 1f));
        // 520 wide: the 440 of the column plus a margin of 40 on either side, the left one being
        // the 40 at which the column starts.
        shade.SetOffsets(new Vector2(0f, 0f), new Vector2(PANEL_WIDTH + 80f, 0f));
        UiImage edge = shade.Add(new UiImage("HomePanelEdge", "White") { Color = GOLD.WithAlpha(0.55f) });
        edge.SetAnchors(new Vector2(1f, 0f), new Vector2(1f, 1f));
        edge.SetOffsets(new Vector2(-2f, 0f), Vector2.Zero);
        UiElement column = shade.Add(new UiElement("HomeColumn"));
        column.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        // Centred on the height of the screen and 660 high (330 up and 330 down), so the y values
        // below count from 0 at its top to 660 at its bottom.
        column.SetOffsets(new Vector2(40f, -330f), new Vector2(40f + PANEL_WIDTH, 330f));

        Title = Text(column, "GameTitle", "HEXLORDS", 0f, 0f, PANEL_WIDTH, 70f, 64f, GOLD);
        Tagline = Text(column, "Tagline", "", 0f, 70f, PANEL_WIDTH, 28f, 20f, SOFT);
        Rule(column, "TitleRule", 104f);
        Rule(column, "PlayRule", 290f);
        Rule(column, "SettingsRule", 470f);

        PlayButton = Button(column, "PlayButton", 0f, 120f, PANEL_WIDTH, 86f, 40f);
        PlayButton.Clicked += () => mMatchmaking.Play();
        // Sandbox and Offline share the row with a gap of 12: each is (440 - 12) / 2 = 214 wide,
        // and the second starts at (440 + 12) / 2 = 226 and ends at 440.
        SandboxButton = Button(column, "SandboxButton", 0f, 220f, (PANEL_WIDTH - 12f) / 2f, 58f, 26f);
        SandboxButton.Clicked += () => mMatchmaking.PlaySandbox();
        OfflineButton = Button(column, "OfflineButton", (PANEL_WIDTH + 12f) / 2f, 220f, (PANEL_WIDTH - 12f) / 2f, 58f, 26f);
        OfflineButton.Clicked += () => mMatchmaking.PlayOffline();

        NicknameLabel = Label(column, "NicknameLabel", 0f, 300f, PANEL_WIDTH);
        Nickname = Field(column, "NicknameField", 0f, 326f, PANEL_WIDTH, NicknameRules.MAX_LENGTH);
        Nickname.SetTextWithoutNotify(nickname);
        Nickname.Submitted += KeepNickname;
        // Leaving the field keeps the name just as submitting does, so a name typed before
        // clicking elsewhere is not lost. Both ways go through KeepNickname, which puts back into
        // the field whatever name the matchmaking returns.
        Nickname.FocusChanged += focused =>
        {
            if (!focused)
            {
                KeepNickname(Nickname.Text);
            }
        };

        float half = (PANEL_WIDTH - 12f) / 2f;
        RegionLabel = Label(column, "RegionLabel", 0f, 384f, half);
        RegionList = Dropdown(column, "RegionList", 0f, 410f, half);
        // The index is a position in the list, not a region code; SetRegion makes the opposite
        // step from code to position.
        RegionList.ValueChanged += index => mMatchmaking.ChangeRegion(index);
        LanguageLabel = Label(column, "LanguageLabel", half + 12f, 384f, half);
        LanguageList = Dropdown(column, "LanguageList", half + 12f, 410f, half);
        // The order must match the values of the Language enum, because the position is cast to it
        // and back below. The names stand in their own languages and are not translated.
        LanguageList.SetOptions(new[] { "中文", "English" });
        LanguageList.SetValueWithoutNotify((int)mTexts.Language);
        // No text is written here: ApplyTexts, subscribed to the translator's Changed in Build,
        // does the redrawing.
        LanguageList.ValueChanged += index => mTexts.Language = (Language)index;

        FriendLabel = Label(column, "FriendLabel", 0f, 480f, PANEL_WIDTH);
        RoomNameText = Text(column, "RoomNameText", "", 0f, 506f, PANEL_WIDTH, 28f, 20f, GOLD);
        RoomNameText.Alignment = TextAlignment.Left;
        float joinWidth = 120f;
        JoinRoomField = Field(column, "JoinRoomField", 0f, 542f, PANEL_WIDTH - joinWidth - 12f, 40);
        // Enter and the button share JoinTypedRoom, which reads the field itself, so the submitted
        // text is ignored here.
        JoinRoomField.Submitted += _ => JoinTypedRoom();
        JoinRoomButton = Button(column, "JoinRoomButton", PANEL_WIDTH - joinWidth, 542f, joinWidth, 46f, 22f);
        JoinRoomButton.Clicked += JoinTypedRoom;
        JoinHint = Text(column, "JoinHint", "", 0f, 584f, PANEL_WIDTH, 24f, 16f, WARN);
        JoinHint.Alignment = TextAlignment.Left;
        JoinHint.Visible = false;
        // The hint speaks of the text that was last refused, so the first edit takes it away;
        // JoinTypedRoom judges the new text when it is submitted.
        JoinRoomField.Changed += _ => JoinHint.Visible = false;

        // The line below the join field is split 70 to 30: 308 for the connection state and 132
        // for the version.
        ConnectionState = Text(column, "ConnectionState", "", 0f, 612f, PANEL_WIDTH * 0.7f, 26f, 18f, DIM);
        ConnectionState.Alignment = TextAlignment.Left;
        GameVersionText = Text(column, "GameVersionText", "", PANEL_WIDTH * 0.7f, 612f, PANEL_WIDTH * 0.3f, 26f, 18f, DIM);
        GameVersionText.Alignment = TextAlignment.Right;
        // Under the connection line, clear of every control: what the window says about its connections.
        StatusSlot = column.Add(new UiElement("HomeStatusSlot"));
        Place(StatusSlot, 0f, STATUS_TOP, PANEL_WIDTH, STATUS_HEIGHT);
    }

    /// <summary>Top of <see cref="StatusSlot"/> in the column, under the connection line and the version.</summary>
    public const float STATUS_TOP = 642f;

    /// <summary>Two lines of small text; the column ends at 660 and the slot reaches into the margin below it.</summary>
    public const float STATUS_HEIGHT = 44f;

    /// <summary>Rows of <see cref="MoreButtons"/>: chests, gifts, the sequel, shop and achievements, all clear above
    /// the card corner.</summary>
    public const float COLUMN_ROW = 68f;

    public const float COLUMN_LABEL_SIZE = 14f;

    /// <summary>
    /// Its height of 62 leaves a gap of 6 between rows of 68, and its width of 96 is that of the
    /// MoreButtons column.
    /// </summary>
    public static readonly Vector2 COLUMN_BUTTON = new(96f, 62f);

    /// <summary>Puts a square button of the right-hand column in its row, its picture over its name.</summary>
    public static void PlaceColumnButton(UiButton button, UiElement picture, UiText label, int row)
    {
        // Rows count from 0 at the top. Row 0 has its centre at 31 + 2 = 33 and covers 2 to 64;
        // row 1 has it at 101 and covers 70 to 132.
        button.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, COLUMN_BUTTON.Y / 2f + 2f + row * COLUMN_ROW), COLUMN_BUTTON);
        picture.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(32f, 32f));
        label.SetFixed(new Vector2(0.5f, 1f), new Vector2(0f, -15f), new Vector2(COLUMN_BUTTON.X - 6f, 18f));
        label.FontSize = COLUMN_LABEL_SIZE;
    }

    private void BuildCorner()
    {
        MoreButtons = Canvas.Add(new UiElement("MoreButtons"));
        MoreButtons.SetAnchors(new Vector2(1f, 0f), new Vector2(1f, 1f));
        // Reaches from 120 to 24 short of the right edge, so it is 96 wide like COLUMN_BUTTON;
        // change the two together. It starts empty and is filled from outside.
        MoreButtons.SetOffsets(new Vector2(-120f, 24f), new Vector2(-24f, -24f));
    }

    private void BuildFailedToJoin()
    {
        (FailedToJoinPopup, FailedTitle, FailedText) = Modal("FailedToJoinPopup", 560f, 280f);
        // Three equal buttons in 560, less margins of 24 at both sides and two gaps of 12: each is
        // about 162.7 wide, and the last one ends at 536.
        float third = (560f - 48f - 24f) / 3f;
        TryAgainButton = Button(FailedToJoinPopup, "TryAgainButton", 24f, 196f, third, 56f, 22f);
        TryAgainButton.Clicked += () =>
        {
            // Hidden before the matchmaking is called, so that if the new attempt fails at once
            // and shows this popup again, it stays open.
            HidePopup(FailedToJoinPopup);
            mMatchmaking.Reconnect();
        };
        PlayOfflineButton = Button(FailedToJoinPopup, "PlayOfflineButton", 36f + third, 196f, third, 56f, 22f);
        PlayOfflineButton.Clicked += () =>
        {
            HidePopup(FailedToJoinPopup);
            mMatchmaking.PlayOffline();
        };
        ClosePopupButton = Button(FailedToJoinPopup, "ClosePopupButton", 48f + 2f * third, 196f, third, 56f, 22f);
        ClosePopupButton.Clicked += () => HidePopup(FailedToJoinPopup);
    }

    private void BuildDisconnected()
    {
        (PanelDisconnected, DisconnectedTitle, DisconnectedText) = Modal("PanelDisconnected", 520f, 260f);
        DisconnectedOkButton = Button(PanelDisconnected, "DisconnectedOkButton", 160f, 180f, 200f, 56f, 24f);
        DisconnectedOkButton.Clicked += AcknowledgeDisconnection;
    }

    // A shade over the whole screen that takes every click, with a panel in the middle.
    private (UiPanel Panel, UiText Title, UiText Body) Modal(string name, float width, float height)
    {
        // The shade carries the visibility of the whole popup. ShowPopup, HidePopup and OpenPopup
        // reach it as the panel's Parent, so the panel must stay its direct child.
        UiPanel shade = Popups.Add(new UiPanel(name + "Shade") { Color = MODAL_SHADE, BlocksPointer = true, Visible = false });
        shade.Stretch();
        UiPanel panel = shade.Add(new UiPanel(name) { SpriteName = "UiPanel", Color = Rgba.White, BlocksPointer = true });
        panel.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        UiText title = Text(panel, name + "Title", "", 24f, 26f, width - 48f, 44f, 34f, GOLD);
        // Leaves 96 at the bottom for the buttons: in a popup 280 high the text gets 102 and ends
        // at 184, above buttons that start at 196.
        UiText body = Text(panel, name + "Text", "", 24f, 82f, width - 48f, height - 82f - 96f, 22f, SOFT);
        body.WordWrap = true;
        return (panel, title, body);
    }

    // ---- what the matchmaking shows ------------------------------------------------------------------------

    public void ShowMainMenu()
    {
        Canvas.Visible = true;
        // Play may have been switched off through SetPlayInteractable, so showing the menu makes
        // it usable again.
        PlayButton.Interactable = true;
    }

    public void HideMainMenu()
    {
        Canvas.Visible = false;
        // Only the failed-to-join popup goes with the menu. The disconnection panel stays until
        // the player acknowledges it, since that step decides which screen follows.
        HidePopup(FailedToJoinPopup);
        App.Ui.Focus(null);
        mRing.Set(null);
    }

    public void SetPlayInteractable(bool interactable) => PlayButton.Interactable = interactable;

    public void ShowConnectionState(ClientState state, bool offline, string region)
    {
        mState = state;
        mOffline = offline;
        mRegion = region;
        ApplyConnectionState();
    }

    public void ShowRoomName(string roomName)
    {
        mRoomName = roomName;
        ApplyRoomName();
    }

    public void SetRegion(int regionCode)
    {
        // A negative code or NONE leaves the list as it is.
        if (regionCode >= 0 && regionCode != RegionCodes.NONE)
        {
            // Set without notice, because ValueChanged would send the matchmaking's own region
            // back to it as a choice by the player.
            RegionList.SetValueWithoutNotify(RegionCodes.GetRegionIndex(regionCode));
        }
    }

    public void SetRegionInteractable(bool interactable) => RegionList.Interactable = interactable;

    public void ShowFailedToJoin() => ShowPopup(FailedToJoinPopup);

    // The interrupted life's result follows; its main-menu button brings the home screen back.
    private void AcknowledgeDisconnection()
    {
        HidePopup(PanelDisconnected);
        // With a MatchEnd registered, it takes over from here; without one nothing would lead back
        // to the menu, so the menu is shown directly.
        if (App.Singletons.Get<MatchEnd>() is { } matchEnd)
        {
            matchEnd.HandleDisconnection();
        }
        else
        {
            ShowMainMenu();
        }
    }

    public void ShowDisconnected(string cause)
    {
        // Kept so that ApplyTexts can format the sentence again in another language.
        mDisconnectCause = cause;
        DisconnectedText.Text = mTexts.Format("Panel.DisconnectedText", cause);
        ShowPopup(PanelDisconnected);
    }

    private void ShowPopup(UiPanel popup)
    {
        popup.Parent!.Visible = true;
        // Focus and ring may be on a control behind the popup; once cleared, the next Tab walks
        // the popup's own order.
        App.Ui.Focus(null);
        mRing.Set(null);
    }

    private static void HidePopup(UiPanel popup) => popup.Parent!.Visible = false;

    /// <summary>
    /// If both popups are open, the disconnection panel gets the keys first, and the other one has
    /// its turn after that is closed.
    /// </summary>
    private UiPanel? OpenPopup =>
        PanelDisconnected.Parent!.Visible ? PanelDisconnected : FailedToJoinPopup.Parent!.Visible ? FailedToJoinPopup : null;

    // ---- texts ---------------------------------------------------------------------------------------------

    private void ApplyTexts()
    {
        Tagline.Text = mTexts["Menu.Tagline"];
        PlayButton.Text = mTexts["Menu.Play"];
        SandboxButton.Text = mTexts["Menu.Sandbox"];
        OfflineButton.Text = mTexts["Menu.Offline"];
        NicknameLabel.Text = mTexts["Menu.Nickname"];
        Nickname.Placeholder = mTexts["Menu.NicknamePlaceholder"];
        RegionLabel.Text = mTexts["Menu.Region"];
        LanguageLabel.Text = mTexts["Menu.Language"];
        FriendLabel.Text = mTexts["Menu.Friend"];
        JoinRoomField.Placeholder = mTexts["Menu.JoinPlaceholder"];
        JoinRoomButton.Text = mTexts["Menu.Join"];
        JoinHint.Text = mTexts["Menu.NotARoom"];
        GameVersionText.Text = mTexts.Format("Menu.Version", mMatchmaking.ShownVersion);
        // The options are replaced to translate them, so the chosen position is saved and put
        // back, without notice so that a change of language does not count as a change of region.
        int region = RegionList.Value;
        RegionList.SetOptions(RegionCodes.Listed.Select(r => mTexts["Region." + r]));
        RegionList.SetValueWithoutNotify(region);
        FailedTitle.Text = mTexts["Popup.FailedTitle"];
        FailedText.Text = mTexts["Popup.FailedText"];
        TryAgainButton.Text = mTexts["Popup.TryAgain"];
        PlayOfflineButton.Text = mTexts["Popup.PlayOffline"];
        ClosePopupButton.Text = mTexts["Popup.Close"];
        DisconnectedTitle.Text = mTexts["Panel.DisconnectedTitle"];
        DisconnectedText.Text = mTexts.Format("Panel.DisconnectedText", mDisconnectCause);
        DisconnectedOkButton.Text = mTexts["Panel.Ok"];
        ApplyConnectionState();
        ApplyRoomName();
    }

    /// <summary>
    /// Offline wins over whatever state was last reported. A state not named in the switch is shown
    /// as disconnected.
    /// </summary>
    private void ApplyConnectionState()
    {
        // A region without a translated name is shown by its raw code.
        string region = mTexts.Texts.Contains("Region." + mRegion) ? mTexts["Region." + mRegion] : mRegion;
        (string key, Rgba colour) = mOffline ? ("State.Offline", WARN) : mState switch
        {
            ClientState.PeerCreated or ClientState.Connecting or ClientState.Authenticating => ("State.Connecting", DIM),
            ClientState.ConnectedToMaster or ClientState.JoiningLobby or ClientState.JoinedLobby => ("State.Lobby", DIM),
            ClientState.Joining or ClientState.Leaving => ("State.Joining", DIM),
            ClientState.Joined => ("State.Joined", GOOD),
            _ => ("State.Disconnected", WARN),
        };
        ConnectionState.Text = "● " + mTexts.Format(key, region);
        ConnectionState.Color = colour;
    }

    private void ApplyRoomName()
    {
        // An empty room name means there is no room to give out yet, so a dimmed general line
        // stands in its place.
        RoomNameText.Text = mRoomName.Length > 0 ? mTexts.Format("Menu.YourRoom", mRoomName) : mTexts["Menu.CreateParty"];
        RoomNameText.Color = mRoomName.Length > 0 ? GOLD : DIM;
    }

    // ---- input ---------------------------------------------------------------------------------------------

    private void KeepNickname(string typed) => Nickname.SetTextWithoutNotify(mMatchmaking.UpdateNickname(typed));

    private void JoinTypedRoom()
    {
        // Trimming serves the check only: the text is passed on as typed. Blank text raises no
        // hint and goes on to the matchmaking too.
        string typed = JoinRoomField.Text;
        // A name that is no room's stays in the field, with the form a room's name has under it.
        JoinHint.Visible = typed.Trim().Length > 0 && !RegionCodes.TryRegionOfRoom(typed.Trim(), out _);
        if (JoinHint.Visible)
        {
            return;
        }
        JoinRoomField.SetTextWithoutNotify("");
        App.Ui.Focus(null);
        mMatchmaking.OnClickedJoinRoom(typed);
    }

    protected override void Update()
    {
        // Update can run before Build has made the canvases.
        if (Canvas == null)
        {
            return;
        }
        Input input = App.Input;
        UiPanel? popup = OpenPopup;
        // With neither menu nor popup showing, keys and camera are left to the match.
        if (!Canvas.Visible && popup == null)
        {
            return;
        }
        DriftCamera();
        if (input.GetMenuKeyDown(Key.Escape))
        {
            Escape(popup);
        }
        else if (input.GetMenuKeyDown(Key.Tab))
        {
            // Either Shift key turns the direction round, giving a step of -1 through the order.
            bool back = input.IsHeldAnywhere(Key.LeftShift) || input.IsHeldAnywhere(Key.RightShift);
            mRing.Move(FocusOrder(popup), back ? -1 : 1);
        }
        else if (input.GetKeyDown(Key.Return) && !App.Ui.HasTextFocus)
        {
            // Enter with nothing chosen presses the screen's main button.
            mRing.Activate(FocusOrder(popup), popup == FailedToJoinPopup ? TryAgainButton : popup == PanelDisconnected ? DisconnectedOkButton : PlayButton);
        }
        // Comes after the key handling, so the ring works with the focus chosen in this frame. It
        // is not reached once the menu is hidden, which is why HideMainMenu clears the ring
        // itself.
        mRing.Update();
    }

    // Behind the menu the camera sails slowly over the room's world, a little wider than in play.
    private void DriftCamera()
    {
        // The camera is moved only while there is neither a player nor a target for it to follow.
        if (mGame.MyPlayer != null || mGame.Camera?.Target != null)
        {
            return;
        }
        mDriftAngle += App.Time.FrameTime * DRIFT_SPEED;
        float half = mGame.Settings.MapSize / 2f;
        App.Camera.Size = DRIFT_SIZE;
        // Stays near the middle of the map: with a MapSize of 100 the camera keeps within 22.5
        // across and 17.5 up and down. The factor 0.7 makes the two waves drift apart, so the path
        // repeats only after ten turns of the cosine.
        App.Camera.Position = new Vector2(MathF.Cos(mDriftAngle) * half * 0.45f, MathF.Sin(mDriftAngle * 0.7f) * half * 0.35f);
    }

    private void Escape(UiPanel? popup)
    {
        // Each press undoes one thing, the innermost first: an open dropdown, then a text field's
        // focus, then a popup, and last the ring.
        if (App.Ui.OpenDropdown is { } open)
        {
            open.Close();
        }
        else if (App.Ui.HasTextFocus)
        {
            App.Ui.Focus(null);
        }
        else if (popup == FailedToJoinPopup)
        {
            HidePopup(FailedToJoinPopup);
        }
        else if (popup == PanelDisconnected)
        {
            // Takes the same way as the OK button, so Escape cannot close the panel without the
            // step that follows it.
            AcknowledgeDisconnection();
        }
        else
        {
            mRing.Set(null);
        }
    }

    private UiSelectable[] FocusOrder(UiPanel? popup) =>
        popup == FailedToJoinPopup ? mFailedOrder : popup == PanelDisconnected ? mDisconnectedOrder : mHomeOrder;

    // ---- building blocks -----------------------------------------------------------------------------------

    private static UiText Text(UiElement parent, string name, string text, float x, float y, float width, float height, float size, Rgba colour)
    {
        UiText element = parent.Add(new UiText(name, text) { FontSize = size, Color = colour, Alignment = TextAlignment.Left });
        Place(element, x, y, width, height);
        return element;
    }

    private static void Rule(UiElement parent, string name, float y)
    {
        UiImage rule = parent.Add(new UiImage(name, "White") { Color = GOLD.WithAlpha(0.25f) });
        Place(rule, 0f, y, PANEL_WIDTH, 1f);
    }

    private static UiText Label(UiElement parent, string name, float x, float y, float width) =>
        Text(parent, name, "", x, y, width, 24f, 18f, DIM);

    private static UiButton Button(UiElement parent, string name, float x, float y, float width, float height, float fontSize)
    {
        UiButton button = parent.Add(new UiButton(name, "") { SpriteName = "UiButton" });
        Place(button, x, y, width, height);
        // Captions start empty and are filled by ApplyTexts, but the label must already exist here
        // to take its colour and size.
        button.Label!.Color = INK;
        button.Label.FontSize = fontSize;
        return button;
    }

    private static UiTextField Field(UiElement parent, string name, float x, float y, float width, int maxLength)
    {
        UiTextField field = parent.Add(new UiTextField(name) { FontSize = 22f, MaxLength = maxLength });
        Place(field, x, y, width, 46f);
        return field;
    }

    private static UiDropdown Dropdown(UiElement parent, string name, float x, float y, float width)
    {
        // Created without options: BuildColumn fills the languages, which stay the same, and
        // ApplyTexts fills the regions, which are translated.
        UiDropdown dropdown = parent.Add(new UiDropdown(name) { FontSize = 20f, OptionHeight = 34f });
        Place(dropdown, x, y, width, 46f);
        return dropdown;
    }

    // x, y: the top-left corner in the parent, in reference pixels.
    private static void Place(UiElement element, float x, float y, float width, float height) =>
        element.SetFixed(Vector2.Zero, new Vector2(x + width / 2f, y + height / 2f), new Vector2(width, height));
}
