using System.Globalization;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// Developer steps of teams and chat, for screenshots and trying things out, set by the environment variable
/// HEXLORDS_DEV_SOCIAL: entries separated by ';', each <c>KIND=VALUE@T</c> run once T seconds after the local lord
/// appears, through the player's own operations. Kinds: <c>team=NAME</c> founds a team, <c>join=NAME</c> asks to
/// join [NAME], <c>accept=N</c> takes the next N requests as they come, <c>say=TEXT</c> and <c>teamsay=TEXT</c> send a
/// line, <c>type=TEXT</c> opens the input line with TEXT in it, <c>smiley=N</c> shows smiley N, <c>panel=1</c>
/// presses the team button, <c>army=1</c> opens the army panel.
/// </summary>
public sealed class DevSocial : Component
{
    public const string VARIABLE = "HEXLORDS_DEV_SOCIAL";

    private readonly List<(string Kind, string Value, float After)> mSteps = new();
    private readonly List<bool> mDone = new();
    private Player? mLord;
    private float mLordSince;
    private int mToAccept;

    public void Configure(string text)
    {
        foreach (string raw in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = raw.IndexOf('=');
            int at = raw.LastIndexOf('@');
            if (eq <= 0 || at < eq || !float.TryParse(raw[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float after))
            {
                App.Log.Warning($"[Dev] {VARIABLE}: cannot read \"{raw}\"");
                continue;
            }
            mSteps.Add((raw[..eq], raw[(eq + 1)..at], after));
            mDone.Add(false);
        }
    }

    protected override void Update()
    {
        Game game = Game.Get;
        if (game.MyPlayer != mLord)
        {
            mLord = game.MyPlayer;
            mLordSince = App.Time.RealTimeSinceStartup;
        }
        if (mLord == null)
        {
            return;
        }
        Teams teams = Teams.Get;
        if (mToAccept > 0 && teams.PendingName.Length > 0)
        {
            mToAccept--;
            teams.OnClickAccept();
        }
        float since = App.Time.RealTimeSinceStartup - mLordSince;
        for (int i = 0; i < mSteps.Count; i++)
        {
            (string kind, string value, float after) = mSteps[i];
            if (mDone[i] || since < after)
            {
                continue;
            }
            mDone[i] = true;
            Run(kind, value, teams);
        }
    }

    private void Run(string kind, string value, Teams teams)
    {
        Chat chat = Chat.Get;
        switch (kind)
        {
            case "team":
                teams.OnClickCreateTeam(value);
                break;
            case "join":
                teams.OnClickJoin("[" + value + "]");
                break;
            case "accept":
                mToAccept += int.TryParse(value, out int n) ? n : 1;
                break;
            case "say":
            case "teamsay":
                bool teamOnly = kind == "teamsay";
                if (chat.TeamOnly != teamOnly)
                {
                    chat.ToggleTeamOnly();
                }
                chat.Submit(value);
                break;
            case "type":
                chat.Open();
                chat.Panel?.InputBox.SetTextWithoutNotify(value);
                break;
            case "smiley":
                chat.SendSmiley(int.TryParse(value, out int index) ? index : 0);
                break;
            case "panel":
                teams.OnClickTeamButton();
                break;
            case "army":
                if (App.Ui.Find(UnitPanel.TOGGLE) is Engine.UI.UiToggle toggle)
                {
                    toggle.IsOn = true;
                }
                break;
            default:
                App.Log.Warning($"[Dev] {VARIABLE}: unknown step \"{kind}\"");
                break;
        }
    }
}
