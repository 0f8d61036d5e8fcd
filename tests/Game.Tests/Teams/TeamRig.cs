using Hexlords.Net;

namespace Hexlords.Game.Tests;

/// <summary>A <see cref="SkirmishRig"/> with the team and chat steps a player takes; every wait is bounded by frames.</summary>
internal sealed class TeamRig : IDisposable
{
    public TeamRig(int clients)
    {
        S = new SkirmishRig(clients);
    }

    public SkirmishRig S { get; }

    public MatchRig Rig => S.Rig;

    public int ActorId(int client) => Rig.Run(client, g => g.LocalActorId);

    public Teams TeamsOf(int client) => Rig.Run(client, g => g.App.Singletons.Require<Teams>());

    public Chat ChatOf(int client) => Rig.Run(client, g => g.App.Singletons.Require<Chat>());

    public void Do(int client, Action<Teams> action) => Rig.Run(client, _ => action(TeamsOf(client)));

    /// <summary>Every member and team as one client knows them, in a form two clients can compare.</summary>
    public string Picture(int client) => Rig.Run(client, _ =>
    {
        Teams teams = TeamsOf(client);
        string members = string.Join(";", teams.PlayerTeams.OrderBy(e => e.Key)
            .Select(e => $"{e.Key}:{e.Value.TeamName}:{(e.Value.IsLeader ? "leader" : "member")}"));
        return members + " | " + string.Join(",", teams.TeamNames.OrderBy(n => n, StringComparer.Ordinal));
    });

    public void UntilEveryoneSees(string expected, string what) =>
        Rig.Until(() => Enumerable.Range(0, S.Count).All(c => Picture(c) == expected), what);

    public string Member(int client, string team, bool leader) => $"{ActorId(client)}:{team}:{(leader ? "leader" : "member")}";

    /// <summary>Client <paramref name="member"/> asks and client <paramref name="leader"/> takes it.</summary>
    public void Join(int member, int leader, string team)
    {
        string nickname = Rig.Run(member, _ => S.Me(member).Nickname);
        Rig.Until(() => Rig.Run(member, _ => TeamsOf(member).TeamNames.Contains(team)), $"{team} known at client {member}");
        Do(member, t => t.OnClickJoin(team));
        Rig.Until(() => Rig.Run(leader, _ => TeamsOf(leader).PendingName) == nickname, $"client {member}'s request at client {leader}");
        Do(leader, t => t.OnClickAccept());
        Rig.Until(() => Rig.Run(member, _ => TeamsOf(member).MyTeam) == team, $"client {member} in {team}");
    }

    /// <summary>Sends a call as client <paramref name="client"/> would, whatever its arguments claim.</summary>
    public void Forge(int client, bool onTeamView, string method, params object?[] args) => Rig.Run(client, g =>
        g.Session.Send(onTeamView ? TeamsOf(client).View : g.View, method, CallTarget.All, args));

    public void Dispose() => S.Dispose();
}
