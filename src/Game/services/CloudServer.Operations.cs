/*
 * Spends and grants gems, cards and flags, and counts, claims and lists achievements for the
 * signed-in gamer. Each public operation checks for a gamer, then starts a Call to a named server
 * batch, a balance transaction or the achievement list. Where an operation updates
 * gamerPrivateData, it stores the totals the backend answered and does no arithmetic of its own,
 * so the local copy follows the server. Operations with a result callback also use it when there
 * is no gamer or the call fails; the others only log or raise an event.
 */
using System.Text.Json.Nodes;

namespace Hexlords.Game;

// Purchases and flags (server batches), balance transactions and achievements.
public sealed partial class CloudServer
{
    /// <summary>
    /// The callback, when given, gets true only after the batch confirmed and the local copy was
    /// updated; no gamer, a refusal and a failed call all give false.
    /// </summary>
    public override void BuyItem(string itemId, uint price, Action<bool>? callback)
    {
        if (!NeedGamer("BuyItem", out CloudClient? cloud, out CloudGamer? gamer))
        {
            callback?.Invoke(false);
            return;
        }
        var args = new JsonObject { ["itemId"] = itemId, ["price"] = price };
        Call("[Cloud:BuyItem]", ct => cloud.BatchAsync(gamer, PRIVATE_DOMAIN, "BuyItem", args, ct), answer =>
        {
            Info("[Cloud:BuyItem] Batch success ›› Done: " + answer.ToJsonString());
            if (!IsTrue(answer["done"]))
            {
                App.Log.Error("[Cloud:BuyItem] Batch failed ›› Check batch log");
                callback?.Invoke(false);
                return;
            }
            // The local copy may not exist yet, so it is made here. Skins and gems are replaced by
            // the values in the answer; the price is not subtracted locally.
            JsonObject data = gamerPrivateData ??= new JsonObject();
            Child(data, "fs")["Skins"] = StringOf(answer["skins"]);
            Child(data, "balance")["Gems"] = IntOf(answer["gems"]);
            callback?.Invoke(true);
        }, e =>
        {
            LogError("[Cloud:BuyItem]", e);
            callback?.Invoke(false);
        });
    }

    public override void RemoveAds() => RunFlagBatch("RemoveAds");

    public override void GiveSequelReward() => RunFlagBatch("GiveSequelReward");

    /// <summary>
    /// The name serves as both the server batch and the log tag, so it must match the batch on the
    /// backend exactly. The outcome is only logged; callers get no signal.
    /// </summary>
    private void RunFlagBatch(string batch)
    {
        if (!NeedGamer(batch, out CloudClient? cloud, out CloudGamer? gamer))
        {
            return;
        }

        Call("[Cloud:" + batch + "]", ct => cloud.BatchAsync(gamer, PRIVATE_DOMAIN, batch, new JsonObject(), ct), answer =>
        {
            if (IsTrue(answer["done"]))
            {
                Info("[Cloud:" + batch + "] Batch success ›› Done: " + answer.ToJsonString());
            }
            else
            {
                App.Log.Error("[Cloud:" + batch + "] Batch failed ›› Check batch log");
            }
        });
    }

    /// <summary>
    /// The amount is a change, while the answer carries the resulting balance: adding 5 to 20
    /// stores the answered 25.
    /// </summary>
    public override void AddGems(int amount)
    {
        if (!NeedGamer("AddGems", out CloudClient? cloud, out CloudGamer? gamer))
        {
            return;
        }

        Call("[Cloud:AddGems]", ct => cloud.TransactionAsync(gamer, PRIVATE_DOMAIN, new JsonObject { ["Gems"] = amount }, "Gems gain", ct), answer =>
        {
            Info("[Cloud:AddGems] Transaction success ›› Done: " + answer.ToJsonString());
            CopyBalance(answer, "Gems");
        });
    }

    public override void AddCards(string id, int amount, Action<bool>? callback)
    {
        if (!NeedGamer("AddCards", out CloudClient? cloud, out CloudGamer? gamer))
        {
            callback?.Invoke(false);
            return;
        }
        // The card id is a balance key beside "Gems", the same place DoLoadData reads card counts
        // from.
        Call("[Cloud:AddCards]", ct => cloud.TransactionAsync(gamer, PRIVATE_DOMAIN, new JsonObject { [id] = amount }, "Card amount change", ct), answer =>
        {
            Info("[Cloud:AddCards] Transaction success ›› Done: " + answer.ToJsonString());
            CopyBalance(answer, id);
            callback?.Invoke(true);
        }, e =>
        {
            LogError("[Cloud:AddCards]", e);
            callback?.Invoke(false);
        });
    }

    /// <summary>
    /// Price and grants travel in one transaction, so there is no separate request for the goods
    /// that could fail after the gems were taken.
    /// </summary>
    public override void Purchase(GemPurchase purchase, Action<PurchaseResult> done)
    {
        if (!NeedGamer("Purchase", out CloudClient? cloud, out CloudGamer? gamer))
        {
            done(PurchaseResult.NotSignedIn);
            return;
        }
        var tx = new JsonObject { ["Gems"] = -purchase.Price };
        foreach ((string? key, int amount) in purchase.Grants)
        {
            // Adds to an amount already under the key instead of replacing it. A price of 100 with
            // grants of 20 Gems and 2 of a card gives Gems -80 and the card 2; plain assignment
            // would turn the price into a gain of 20.
            tx[key] = (tx[key] is { } n ? n.GetValue<int>() : 0) + amount;
        }

        Call("[Cloud:Purchase]", ct => cloud.TransactionAsync(gamer, PRIVATE_DOMAIN, tx, purchase.What, ct, purchase.Key), answer =>
        {
            Info("[Cloud:Purchase] Transaction success ›› " + purchase.What + " for " + purchase.Price + " gems");
            // The transaction's keys are exactly the balances it touched, so each is refreshed
            // before the caller hears of success.
            foreach ((string key, JsonNode? _) in tx)
            {
                CopyBalance(answer, key);
            }

            done(PurchaseResult.Done);
        }, e =>
        {
            LogError("[Cloud:Purchase]", e);
            // Too few gems is told apart from other failures so the caller can react to it
            // differently.
            done(e is CloudError { Code: "BalanceTooLow" } ? PurchaseResult.TooFewGems : PurchaseResult.Failed);
        });
    }

    public override void IncrementAchievement(string unit, int amount)
    {
        if (!NeedGamer("IncrementAchievement", out CloudClient? cloud, out CloudGamer? gamer))
        {
            return;
        }

        // Every count the player earns passes here: a routine line, not one for an operator.
        App.Log.Info("IncrementAchievement " + unit + " " + amount);
        Call("[Cloud:IncrementAchievement]", ct => cloud.TransactionAsync(gamer, PRIVATE_DOMAIN, new JsonObject { [unit] = amount }, unit + " gain", ct), answer =>
        {
            // Listeners get the new total, not the step: 3 more on a count of 7 reports 10.
            int balance = CopyBalance(answer, unit);
            OnAchievementsIncremented(unit, balance);
        });
    }

    // The backend pays from its own definition, once: the reward named here is the game's copy, for the log only.
    public override void ClaimAchievementReward(AchievementProgress achievement, int reward)
    {
        if (!NeedGamer("ClaimAchievementReward", out CloudClient? cloud, out CloudGamer? gamer))
        {
            // The failure is raised on each path that does not pay, so whoever waits on this
            // achievement gets an answer.
            OnAchievementClaimFailed(achievement.Id);
            return;
        }
        var args = new JsonObject { ["name"] = achievement.Id };
        Call("[Cloud:ClaimAchievementReward]", ct => cloud.BatchAsync(gamer, PRIVATE_DOMAIN, "ClaimAchievement", args, ct), answer =>
        {
            Info("[Cloud:ClaimAchievementReward] Batch success ›› Done: " + answer.ToJsonString());
            // A refusal comes as a normal answer with a reason, not as an exception, so it has to
            // be caught here as well as in the error handler.
            if (!IsTrue(answer["done"]))
            {
                App.Log.Warning("[Cloud:ClaimAchievementReward] " + achievement.Id + " not paid: " + StringOf(answer["reason"]));
                OnAchievementClaimFailed(achievement.Id);
                return;
            }
            Child(gamerPrivateData ??= new JsonObject(), "balance")["Gems"] = IntOf(answer["gems"]);
            // The paid amount comes from the answer, not from the reward argument. Both fields are
            // set before the event, so its handlers see the finished state.
            achievement.PaidReward = IntOf(answer["reward"]);
            achievement.RewardClaimed = true;
            OnAchievementClaimed(achievement.Id);
        }, e =>
        {
            LogError("[Cloud:ClaimAchievementReward]", e);
            OnAchievementClaimFailed(achievement.Id);
        });
    }

    public override void LoadAchievements()
    {
        if (!NeedGamer("LoadAchievements", out CloudClient? cloud, out CloudGamer? gamer))
        {
            return;
        }

        Call("[Cloud:LoadAchievements]", ct => cloud.AchievementsAsync(gamer, PRIVATE_DOMAIN, ct), answer =>
        {
            // An absent or empty list raises no event, so listeners keep what they had.
            if (answer["achievements"] is not JsonObject list || list.Count == 0)
            {
                return;
            }

            var progress = new Dictionary<string, AchievementProgress>();
            foreach ((string? name, JsonNode? node) in list)
            {
                // An entry that is not an object is skipped without losing the rest.
                if (node is not JsonObject a)
                {
                    continue;
                }

                // Anything but a number counts as no progress. Unlocked below needs exactly 1, so
                // 0.99 is still locked.
                float value = a["progress"] is { } p && p.GetValueKind() == System.Text.Json.JsonValueKind.Number ? p.GetValue<float>() : 0f;
                progress[name] = new AchievementProgress
                {
                    Id = name,
                    Unit = StringOf(a["config"]?["unit"]),
                    TriggerValue = IntOf(a["config"]?["maxValue"]),
                    Progress = value,
                    Unlocked = value == 1f,
                    RewardClaimed = IsTrue(a["gamerData"]?["claimed"]),
                };
            }
            OnAchievementsReceived(progress);
        });
    }

    /// <summary>Copies one balance of a transaction's answer into the local copy; answers it (0 if absent).</summary>
    private int CopyBalance(JsonObject answer, string key)
    {
        int value = IntOf(answer["balance"]?[key]);
        // A transaction can finish before any private data was stored here, so the container is
        // made on demand.
        Child(gamerPrivateData ??= new JsonObject(), "balance")[key] = value;
        return value;
    }
}
