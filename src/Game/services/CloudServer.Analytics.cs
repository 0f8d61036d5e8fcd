using System.Text.Json.Nodes;

namespace Hexlords.Game;

// Analytics batches: the backend stores them under the signed-in gamer.
public sealed partial class CloudServer
{
    public override void SendAnalytics(string clientId, IReadOnlyList<AnalyticsEvent> events, Action<AnalyticsSendResult> done)
    {
        CloudClient? cloud = mCloud;
        CloudGamer? gamer = mGamer;
        if (cloud == null || gamer == null)
        {
            done(AnalyticsSendResult.NotSignedIn);
            return;
        }
        var list = new JsonArray();
        foreach (AnalyticsEvent e in events)
        {
            list.Add(e.ToJson());
        }
        var batch = new JsonObject { ["client"] = clientId, ["events"] = list };
        Call("[Cloud:SendAnalytics]", ct => cloud.SendAnalyticsAsync(gamer, batch, ct), answer =>
        {
            App.Log.Debug("[Cloud:SendAnalytics] " + events.Count + " events sent ›› " + answer.ToJsonString());
            done(AnalyticsSendResult.Stored);
        }, e =>
        {
            // Only a batch the backend read and found wrong is dropped; a rate limit, a lost sign-in or a backend
            // without this route (404) may pass later.
            if (e is CloudError { HttpStatus: 400 or 413 })
            {
                LogError("[Cloud:SendAnalytics]", e);
                done(AnalyticsSendResult.Refused);
                return;
            }
            App.Log.Debug("[Cloud:SendAnalytics] not sent now: " + e.Message);
            done(AnalyticsSendResult.Unreachable);
        });
    }
}
