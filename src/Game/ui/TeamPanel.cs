/*
 * Draws the team controls of the HUD from the state in Teams and sends clicks back to it. The
 * constructor builds the fixed panels once, subscribes Refresh to Teams.Changed and ends with
 * ApplyTexts, which itself ends in Refresh, so the first state shows at once. Click handlers
 * change no widget themselves: they call Teams, and the display follows when Changed is raised.
 * Refresh picks the visible panel and throws away and rebuilds the rows each time. The only state
 * kept here between refreshes is mWasOpen, which tells an opening panel from one already open.
 */
using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The teams on the HUD: the team button under the counters, the panel to found or join a team (a name box and
/// a row per team with its join button or "full"), the own team's panel (a row per member with the leader's
/// remove buttons, and the leave button), and the request the leader has to answer. Rebuilt from
/// <see cref="Teams"/> whenever it changes, never per frame.
/// </summary>
public sealed class TeamPanel
{
    public const string ROOT = "PanelTeams";
    public const string TEAM_BUTTON = "TeamButton";
    public const string JOIN_ROW_PREFIX = "JoinTeam_";
    public const string MEMBER_ROW_PREFIX = "KickPlayerTeam_";
    /// <summary>
    /// Rows are 36 apart, so five fill the 180 high team list; further teams or members get no row.
    /// </summary>
    public const int SHOWN_ROWS = 5;

    private static readonly Rgba INK = new(0.2f, 0.13f, 0.05f, 1f);
    private static readonly Rgba PANEL = new(1f, 1f, 1f, 0.94f);
    private static readonly Rgba ROW = new(1f, 1f, 1f, 0.08f);
    private static readonly Rgba FULL = new(1f, 0.55f, 0.45f, 1f);
    private static readonly Rgba MUTED = new(0.8f, 0.78f, 0.85f, 1f);

    private readonly Teams mTeams;
    /// <summary>
    /// Asked anew in ApplyTexts and for each row built, so no translated word is kept beyond the
    /// widgets that show it.
    /// </summary>
    private readonly Func<string, string> mTranslate;
    private readonly UiText mCreateTitle;
    private readonly UiText mListTitle;
    private readonly UiText mNoTeams;
    private readonly UiButton mCreateButton;
    private readonly UiButton mLeaveButton;
    private readonly UiText mPendingTitle;
    private readonly UiButton mAccept;
    private readonly UiButton mDecline;
    private readonly UiText mMyTeamTitle;
    /// <summary>
    /// Whether the panel was open at the last Refresh; the comparison finds the moment of opening.
    /// </summary>
    private bool mWasOpen;

    public TeamPanel(UiCanvas canvas, Teams teams, Func<string, string> translate)
    {
        mTeams = teams;
        mTranslate = translate;
        Root = canvas.Add(new UiElement(ROOT));
        Root.Stretch();

        TeamButton = Root.Add(new UiButton(TEAM_BUTTON, "Teams") { SpriteName = "UiButton" });
        // The position is the centre: 92 with a height of 40 spans 72 to 112 from the top. The
        // request box below spans 120 to 196 and both team panels start at 204, so the three never
        // overlap.
        TeamButton.SetFixed(Vector2.Zero, new Vector2(86f, 92f), new Vector2(140f, 40f));
        Style(TeamButton, 20f);
        UiImage logo = TeamButton.Add(new UiImage("TeamButtonLogo", "TeamLogo") { PreserveAspect = true });
        logo.SetFixed(new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(28f, 28f));
        // The logo spans 8 to 36 from the button's left edge, and the label starts where it ends.
        TeamButton.Label!.OffsetMin = new Vector2(36f, 0f);
        TeamButton.Clicked += OnTeamButton;

        // Founding and joining.
        CreatePanel = Root.Add(new UiPanel("TeamPanel") { SpriteName = "UiPanel", Color = PANEL, Visible = false, BlocksPointer = true });
        CreatePanel.SetFixed(Vector2.Zero, new Vector2(336f, 364f), new Vector2(320f, 320f));
        mCreateTitle = Label(CreatePanel, "TeamCreateTitle", new Vector2(0f, 26f), 20f);
        InputBox = CreatePanel.Add(new UiTextField("TeamNameField") { MaxLength = teams.MaxTeamNameLength, FontSize = 20f, });
        InputBox.SetFixed(new Vector2(0f, 0f), new Vector2(112f, 64f), new Vector2(196f, 40f));
        // Return hands over the submitted text and the Create button reads the box; both end in
        // the same call, so checks on the name belong in Teams.
        InputBox.Submitted += text => mTeams.OnClickCreateTeam(text);
        mCreateButton = CreatePanel.Add(new UiButton("CreateTeamButton", "Create") { SpriteName = "UiButton" });
        mCreateButton.SetFixed(new Vector2(0f, 0f), new Vector2(260f, 64f), new Vector2(96f, 40f));
        Style(mCreateButton, 18f);
        mCreateButton.Clicked += () => mTeams.OnClickCreateTeam(InputBox.Text);
        mListTitle = Label(CreatePanel, "TeamListTitle", new Vector2(0f, 110f), 18f);
        // Shares the place of the first team row, which works because it shows only when the list
        // has no names.
        mNoTeams = Label(CreatePanel, "TeamListEmpty", new Vector2(0f, 150f), 18f);
        mNoTeams.Color = MUTED;
        TeamList = CreatePanel.Add(new UiElement("TeamListTransform"));
        TeamList.SetFixed(new Vector2(0f, 0f), new Vector2(160f, 232f), new Vector2(300f, 180f));

        // The own team.
        CurrentTeamPanel = Root.Add(new UiPanel("CurrentTeamPanel") { SpriteName = "UiPanel", Color = PANEL, Visible = false, BlocksPointer = true });
        // Its centre is 336 where the other panel's is 364: with heights of 264 and 320, both have
        // their top edge at 204 and seem to open in the same place.
        CurrentTeamPanel.SetFixed(Vector2.Zero, new Vector2(336f, 336f), new Vector2(320f, 264f));
        mMyTeamTitle = Label(CurrentTeamPanel, "MyTeamTitle", new Vector2(0f, 26f), 22f);
        PlayerList = CurrentTeamPanel.Add(new UiElement("PlayerListTransform"));
        PlayerList.SetFixed(new Vector2(0f, 0f), new Vector2(160f, 132f), new Vector2(300f, 144f));
        mLeaveButton = CurrentTeamPanel.Add(new UiButton("LeaveTeamButton", "Leave") { SpriteName = "UiButton" });
        mLeaveButton.SetFixed(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(160f, 40f));
        Style(mLeaveButton, 18f);
        mLeaveButton.Clicked += mTeams.OnClickLeave;

        // A request for the leader, shown whatever panel is open.
        PendingInvite = Root.Add(new UiPanel("PendingInvite") { SpriteName = "UiPanel", Color = PANEL, Visible = false, BlocksPointer = true });
        PendingInvite.SetFixed(Vector2.Zero, new Vector2(176f, 158f), new Vector2(320f, 76f));
        mPendingTitle = Label(PendingInvite, "PendingTitle", new Vector2(0f, 20f), 16f);
        mPendingTitle.Color = MUTED;
        PendingName = Label(PendingInvite, "PendingName", new Vector2(-88f, 50f), 20f);
        // Label makes texts 300 wide, which would run under the buttons. At 128 the name spans 8
        // to 136, and Accept begins at 152; a longer name shrinks to fit.
        PendingName.SizeDelta = new Vector2(128f, 28f);
        PendingName.ShrinkToFit = true;
        // Words, not check marks: the game's font has no such signs.
        mAccept = PendingInvite.Add(new UiButton("AcceptButton", "") { SpriteName = "UiButton" });
        mAccept.SetFixed(new Vector2(1f, 0f), new Vector2(-128f, 50f), new Vector2(80f, 34f));
        Style(mAccept, 16f);
        mAccept.Clicked += mTeams.OnClickAccept;
        mDecline = PendingInvite.Add(new UiButton("DeclineButton", "") { SpriteName = "UiButton" });
        mDecline.SetFixed(new Vector2(1f, 0f), new Vector2(-44f, 50f), new Vector2(80f, 34f));
        Style(mDecline, 16f);
        mDecline.Clicked += mTeams.OnClickDecline;

        teams.Changed += Refresh;
        // Has to come last, since it and the Refresh it ends in touch nearly all the widgets made
        // above.
        ApplyTexts();
    }

    public UiElement Root { get; }
    public UiButton TeamButton { get; }
    public UiPanel CreatePanel { get; }
    public UiPanel CurrentTeamPanel { get; }
    public UiPanel PendingInvite { get; }
    public UiText PendingName { get; }
    public UiTextField InputBox { get; }
    public UiElement TeamList { get; }
    public UiElement PlayerList { get; }

    /// <summary>The panel's fixed words in the player's language; again after every change of language.</summary>
    public void ApplyTexts()
    {
        TeamButton.Text = mTranslate("Team.Button");
        mCreateTitle.Text = mTranslate("Team.Create");
        InputBox.Placeholder = mTranslate("Team.NamePlaceholder");
        mCreateButton.Text = mTranslate("Team.CreateButton");
        mListTitle.Text = mTranslate("Team.List");
        mNoTeams.Text = mTranslate("Team.NoTeams");
        mLeaveButton.Text = mTranslate("Team.Leave");
        mPendingTitle.Text = mTranslate("Team.Request");
        mAccept.Text = mTranslate("Team.Accept");
        mDecline.Text = mTranslate("Team.Decline");
        // The words on the rows (join, full, remove) are set only when rows are built, so a new
        // language needs a rebuild.
        Refresh();
    }

    /// <summary>
    /// Doesn't toggle a panel itself; visibility comes from Teams.IsOpen in Refresh.
    /// </summary>
    private void OnTeamButton() => mTeams.OnClickTeamButton();

    /// <summary>Which panel shows, the team rows, the member rows and the waiting request.</summary>
    public void Refresh()
    {
        bool open = mTeams.IsOpen;
        // An empty team name means no team. Open with "" shows the founding panel, open with
        // "Reds" shows that team's panel, and closed shows neither.
        bool inTeam = mTeams.MyTeam.Length > 0;
        CreatePanel.Visible = open && !inTeam;
        CurrentTeamPanel.Visible = open && inTeam;
        if (open && !mWasOpen)
        {
            // An open panel is in front of the other controls of the HUD.
            Root.SetAsLastSibling();
        }
        // Only at the moment of opening: Changed can also come while the player is typing, and
        // clearing the box then would lose the name.
        if (open && !inTeam && !mWasOpen)
        {
            // A fresh panel: an empty name box with the keyboard in it.
            InputBox.SetTextWithoutNotify("");
            InputBox.System?.Focus(InputBox);
        }
        // Gives the keyboard back, or keys would still go to the name box after its panel is
        // hidden.
        if (!open && InputBox.Focused)
        {
            InputBox.System?.Focus(null);
        }
        // Stored after the checks above, which need the previous value.
        mWasOpen = open;
        RebuildTeamRows();
        RebuildMemberRows();
        string pending = mTeams.PendingName;
        // Doesn't depend on open, so a leader sees a request with the panels closed; other players
        // don't see it at all.
        PendingInvite.Visible = mTeams.IsLeader && pending.Length > 0;
        PendingName.Text = pending;
    }

    // One row per known team: its name, members out of the limit, and its join button or "full".
    private void RebuildTeamRows()
    {
        Clear(TeamList);
        IReadOnlyList<string> names = mTeams.TeamNames;
        mNoTeams.Visible = names.Count == 0;
        for (int i = 0; i < names.Count && i < SHOWN_ROWS; i++)
        {
            string name = names[i];
            int count = mTeams.CountMembers(name);
            // With a limit of 4, a fourth member makes the row read "4/4", hides the join button
            // and shows the "full" label.
            bool full = count >= mTeams.MaxPlayersPerTeam;
            UiPanel row = Row(TeamList, JOIN_ROW_PREFIX + name, i);
            UiText text = row.Add(new UiText(JOIN_ROW_PREFIX + name + "_Name", name) { FontSize = 18f, Alignment = TextAlignment.Left, ShrinkToFit = true });
            text.SetFixed(new Vector2(0f, 0.5f), new Vector2(92f, 0f), new Vector2(168f, 30f));
            UiText members = row.Add(new UiText(JOIN_ROW_PREFIX + name + "_Count", count + "/" + mTeams.MaxPlayersPerTeam) { FontSize = 16f, Color = MUTED });
            members.SetFixed(new Vector2(1f, 0.5f), new Vector2(-106f, 0f), new Vector2(44f, 30f));
            // The team already asked gets a different word on its button; the button works as
            // before.
            bool asked = mTeams.AskedTeam == name;
            UiButton join = row.Add(new UiButton(JOIN_ROW_PREFIX + name + "_Join", mTranslate(asked ? "Team.Asked" : "Team.Join")) { SpriteName = "UiButton", Visible = !full });
            join.SetFixed(new Vector2(1f, 0.5f), new Vector2(-42f, 0f), new Vector2(76f, 30f));
            Style(join, 16f);
            // Still pressable: a declined request is not told to the asker, who may ask again.
            join.Interactable = !full;
            // The handler keeps this row's own name rather than its index, so a click asks for the
            // team drawn here even if the list has changed order.
            string captured = name;
            join.Clicked += () => mTeams.OnClickJoin(captured);
            // Takes exactly the place of the join button; their Visible flags are opposite, so one
            // of the two shows.
            UiText fullLabel = row.Add(new UiText(JOIN_ROW_PREFIX + name + "_Full", mTranslate("Team.Full")) { FontSize = 16f, Color = FULL, Visible = full });
            fullLabel.SetFixed(new Vector2(1f, 0.5f), new Vector2(-42f, 0f), new Vector2(76f, 30f));
        }
    }

    // One row per member of the own team whose lord is here; the leader has a remove button on the others.
    private void RebuildMemberRows()
    {
        Clear(PlayerList);
        string team = mTeams.MyTeam;
        // Set before the early return, so that the title is emptied as well when the player has no
        // team.
        mMyTeamTitle.Text = team;
        if (team.Length == 0)
        {
            return;
        }
        // Counts rows drawn, not entries visited, and so gives each row its place without gaps.
        int shown = 0;
        foreach (KeyValuePair<int, TeamInfo> entry in mTeams.PlayerTeams)
        {
            if (entry.Value.TeamName != team || shown >= SHOWN_ROWS)
            {
                continue;
            }
            Player? lord = mTeams.LordOf(entry.Key);
            // Such a member takes no slot: if the second of three has no lord here, the other two
            // get rows 0 and 1.
            if (lord == null)
            {
                continue;
            }
            // The key makes the element names unique even when two members share a nickname; the
            // invariant culture keeps them the same on every system.
            string id = entry.Key.ToString(System.Globalization.CultureInfo.InvariantCulture);
            UiPanel row = Row(PlayerList, MEMBER_ROW_PREFIX + id, shown++);
            if (entry.Value.IsLeader)
            {
                UiImage crown = row.Add(new UiImage(MEMBER_ROW_PREFIX + id + "_Crown", "TeamLeaderCrown") { PreserveAspect = true });
                crown.SetFixed(new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(22f, 22f));
            }
            UiText name = row.Add(new UiText(MEMBER_ROW_PREFIX + id + "_Name", lord.Nickname) { FontSize = 18f, Alignment = TextAlignment.Left, Color = ArmyColors.OnDark(lord.Color), ShrinkToFit = true });
            // Spans 30 to 210, between the crown, which ends at 29, and the remove button, which
            // starts at 220 on the 300 wide row.
            name.SetFixed(new Vector2(0f, 0.5f), new Vector2(120f, 0f), new Vector2(180f, 30f));
            // True only when the local player leads and this row isn't a leader's, so leaders get
            // no remove button on their own row. The button is made in either case and merely
            // hidden.
            bool kick = mTeams.IsLeader && !entry.Value.IsLeader;
            UiButton button = row.Add(new UiButton(MEMBER_ROW_PREFIX + id + "_Kick", mTranslate("Team.Kick")) { SpriteName = "UiButton", Visible = kick });
            button.SetFixed(new Vector2(1f, 0.5f), new Vector2(-42f, 0f), new Vector2(76f, 30f));
            Style(button, 16f);
            int actor = entry.Key;
            button.Clicked += () => mTeams.KickTeam(actor);
        }
    }

    private static UiPanel Row(UiElement list, string name, int index)
    {
        UiPanel row = list.Add(new UiPanel(name) { Color = ROW });
        row.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        // Each row is 32 high with a gap of 4 below it: index 2 runs from 72 to 104. The anchors
        // stretch it over the list's full width.
        row.SetOffsets(new Vector2(0f, index * 36f), new Vector2(0f, index * 36f + 32f));
        return row;
    }

    private static void Clear(UiElement list)
    {
        // Takes children from the end, so the indices of those left don't shift; the handlers go
        // with the old buttons, so none need unsubscribing.
        while (list.ChildCount > 0)
        {
            list.GetChild(list.ChildCount - 1).RemoveFromParent();
        }
    }

    /// <summary>
    /// Centred on the parent's top edge, with position as the offset of the text's centre. The text
    /// stays empty until ApplyTexts or Refresh fills it.
    /// </summary>
    private static UiText Label(UiElement parent, string name, Vector2 position, float size)
    {
        UiText text = parent.Add(new UiText(name, "") { FontSize = size });
        text.SetFixed(new Vector2(0.5f, 0f), position, new Vector2(300f, 30f));
        return text;
    }

    private static void Style(UiButton button, float size)
    {
        // Needs a button that has a label, as those made with a text argument here do; without one
        // this line would throw.
        button.Label!.Color = INK;
        button.Label.FontSize = size;
    }
}
