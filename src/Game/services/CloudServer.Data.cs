/*
 * Gives a new account its first data, links or switches network accounts, and reads the game-wide
 * catalogue, featured youtuber and version. A network sign-in enters ConvertAccount, which either
 * links the current gamer or hands the same credentials to DoLogin; both then go through LoadData,
 * which updates the names, and DoLoadData, which raises the loaded profile. The methods share
 * mCloud, mGamer and gamerPrivateData, and check for a usable handle before they start a Call.
 * Results arrive in Call's handlers, so code placed after a Call must not count on them. The small
 * Json readers at the end turn missing or wrongly typed values into false, an empty string or 0.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hexlords.Game;

// The new account's first data, loading the cloud profile, network sign-in and linking, game-wide values.
public sealed partial class CloudServer
{
    /// <summary>
    /// Sends the skins and gems held by the local profile to the backend as the account's starting
    /// data. The local copy is filled and the data-loaded signal raised only after the batch
    /// confirms, so the game never shows a start the backend did not store.
    /// </summary>
    private void NewLogin()
    {
        Info("[Cloud:NewLogin] New login");
        if (!NeedGamer("NewLogin", out CloudClient? cloud, out CloudGamer? gamer))
        {
            return;
        }

        string name = "Guest" + App.Random.Range(0, int.MaxValue);
        ICloudProfile? profile = App.Singletons.Get<ICloudProfile>();
        // Without a registered profile the account starts with no skins and 0 gems.
        string skins = profile?.OwnedSkins ?? "";
        int gems = profile?.Gems ?? 0;
        var args = new JsonObject { ["displayName"] = name, ["skins"] = skins, ["gems"] = gems };
        Call("[Cloud:NewLogin]", ct => cloud.BatchAsync(gamer, PRIVATE_DOMAIN, "NewLogin", args, ct), answer =>
        {
            Info("[Cloud:NewLogin] Batch success ›› Done: " + answer.ToJsonString());
            // An answer alone is not success: the batch must say done with a literal true. A
            // missing value, 1 or "true" counts as a failure.
            if (!IsTrue(answer["done"]))
            {
                App.Log.Error("[Cloud:NewLogin] Batch failed ›› Check batch log");
                return;
            }
            // Written through Properties because gamer.Profile returns a detached object when the
            // property is missing, and a name set on that would be lost.
            Child(gamer.Properties, "profile")["displayName"] = name;
            // Keeps the shape DoLoadData reads: skins and flags under "fs", numeric balances under
            // "balance".
            gamerPrivateData = new JsonObject
            {
                ["fs"] = new JsonObject { ["Skins"] = skins },
                ["balance"] = new JsonObject { ["Gems"] = gems },
            };
            // A new account has no cards, no additional slots and neither flag, so these are
            // passed as constants instead of being read back.
            OnDataLoaded(name, skins, gems, new Dictionary<string, int>(), 0, false, false);
        });
    }

    /// <summary>Raises <c>DataLoaded</c> from the signed-in gamer's profile and private data.</summary>
    private void DoLoadData()
    {
        // A missing gamer, section or field falls back to an empty string, 0 or false, so this
        // raises the data even when little or nothing has been stored.
        string name = StringOf(mGamer?.Profile["displayName"]);
        var fs = gamerPrivateData?["fs"] as JsonObject;
        var balance = gamerPrivateData?["balance"] as JsonObject;
        string skins = StringOf(fs?["Skins"]);
        bool noAds = IsTrue(fs?["NoAds"]);
        bool sequelReward = IsTrue(fs?["SequelReward"]);
        int gems = IntOf(balance?["Gems"]);
        int additionalSlots = IntOf(balance?["additionalSlots"]);
        var cards = new Dictionary<string, int>();
        if (balance != null)
        {
            foreach (string id in CardIds)
            {
                // A card the balance lists with 0 stays in the dictionary as 0, while one it does
                // not list is left out. Balances outside CardIds, such as Gems, do not get in.
                if (balance.ContainsKey(id))
                {
                    cards[id] = IntOf(balance[id]);
                }
            }
        }

        OnDataLoaded(name, skins, gems, cards, additionalSlots, noAds, sequelReward);
    }

    /// <summary>
    /// Links under FACEBOOK_NETWORK whatever network the caller passes; the token takes the place
    /// of the secret and is kept out of the log line.
    /// </summary>
    public override void OnFacebookLogin(string firstName, string lastName, string email, string accountId, string token, string network)
    {
        Info("[Cloud:OnFacebookLogin] Login with facebook " + firstName + ", " + lastName + ", " + email);
        ConvertAccount(FACEBOOK_NETWORK, accountId, token, firstName, lastName, email);
    }

    /// <summary>
    /// Unlike the Facebook path, the caller's network is used as given.
    /// </summary>
    public override void OnCustomLogin(string firstName, string lastName, string email, string customId, string secret, string network)
    {
        Info("[Cloud:OnCustomLogin] Login with customId " + firstName + ", " + lastName + ", " + email);
        ConvertAccount(network, customId, secret, firstName, lastName, email);
    }

    /// <summary>
    /// Links the signed-in account to a network account proven by its secret, or, when that account belongs to
    /// another gamer already, signs in to it. The secret travels in the request body only and never into a log.
    /// </summary>
    private void ConvertAccount(string network, string accountId, string secret, string firstName, string lastName, string email)
    {
        if (!NeedGamer("ConvertAccount", out CloudClient? cloud, out CloudGamer? gamer))
        {
            // The player is waiting for an outcome, so a missing gamer is reported as a failed
            // sign-in and not just logged.
            OnSignInFailed(new SignInError(SignInFailure.Unreachable));
            return;
        }
        var options = new JsonObject { ["noBusinessManager"] = true };
        Call("[Cloud:ConvertAccount]", ct => cloud.ConvertAsync(gamer, network, accountId, secret, options, ct), answer =>
        {
            Info("[Cloud:ConvertAccount] Convert account success ›› Done: " + answer.ToJsonString());
            // The properties change before LoggedIn is raised, so its handlers already see the new
            // network and account id.
            gamer.Properties["network"] = network;
            gamer.Properties["networkid"] = accountId;
            LoggedIn?.Invoke(gamer);
            LoadData(firstName, lastName, email);
        }, e =>
        {
            // The kind is tested before the text is read, because GetValue<string> throws on a
            // Json value that is not a string.
            if (e is CloudError { ServerData: { } data } && data["message"]?.GetValueKind() == JsonValueKind.String
                && data["message"]!.GetValue<string>() == "UserExists")
            {
                // No failure is raised here: DoLogin takes over and reports its own success,
                // cancellation or error.
                DoLogin(network, accountId, secret, firstName, lastName, email);
                return;
            }
            LogError("[Cloud:ConvertAccount]", e);
            App.Singletons.Get<ICloudProfile>()?.HideBlockCanvas();
            OnSignInFailed(SignInErrorOf(e));
        });
    }

    /// <summary>
    /// Signs in to an existing network account. The profile here is forgotten only once the sign-in succeeded
    /// and the player agreed to the switch: a wrong password or a change of mind costs nothing.
    /// </summary>
    private void DoLogin(string network, string accountId, string secret, string firstName, string lastName, string email)
    {
        // Only the cloud handle is needed, as the gamer comes from the sign-in itself.
        CloudClient? cloud = mCloud;
        if (cloud == null)
        {
            App.Log.Error("[Cloud:DoLogin" + NEEDS_CLOUD);
            OnSignInFailed(new SignInError(SignInFailure.Unreachable));
            return;
        }
        ICloudProfile? profile = App.Singletons.Get<ICloudProfile>();
        // The account exists: no new one is made if it went meanwhile.
        var options = new JsonObject { ["noBusinessManager"] = true, ["preventRegistration"] = true };
        Call("[Cloud:DoLogin]", ct => cloud.LoginAsync(network, accountId, secret, options, ct), gamer =>
        {
            Info("[Cloud:DoLogin] Login success ›› Logged In Gamer: " + gamer.GamerId);
            // The order matters: the old profile is cleared before LoggedIn and LoadData, so the
            // data of the new account lands on an emptied profile and is not wiped afterwards.
            void Take()
            {
                profile?.ClearForAccountSwitch();
                LoggedIn?.Invoke(gamer);
                GetCatalogItems();
                LoadData(firstName, lastName, email);
            }
            // LoggedIn has not been raised for the new gamer, so declining only has to log that
            // gamer out again. The logout's answer is ignored, and the cancellation is signalled
            // without waiting for it.
            void Keep()
            {
                Info("[Cloud:DoLogin] Switch declined ›› staying with " + GamerId);
                profile?.HideBlockCanvas();
                Call("[Cloud:DoLogin]", ct => cloud.LogoutAsync(gamer, ct), _ => { });
                OnSignInCancelled();
            }
            // The handler gets both continuations and decides when one runs; with no handler set,
            // the switch happens at once.
            if (ConfirmAccountSwitch is { } confirm)
            {
                confirm(new AccountSwitch(accountId, GemsOf(gamer), Take, Keep));
            }
            else
            {
                Take();
            }
        }, e =>
        {
            profile?.HideBlockCanvas();
            LogError("[Cloud:DoLogin]", e);
            OnSignInFailed(SignInErrorOf(e));
        });
    }

    /// <summary>
    /// Reads the gems from the domains the sign-in already answered, so the confirmation can show
    /// them without another request. With entries for two domains, only the first one named
    /// PRIVATE_DOMAIN counts; if none matches, the result is 0.
    /// </summary>
    private static int GemsOf(CloudGamer gamer)
    {
        JsonObject? domain = (gamer.Properties["domains"] as JsonArray)?.OfType<JsonObject>()
            .FirstOrDefault(d => d["domain"]?.GetValueKind() == JsonValueKind.String && d["domain"]!.GetValue<string>() == PRIVATE_DOMAIN);
        return IntOf(domain?["balance"]?["Gems"]);
    }

    /// <summary>
    /// The arms are tried from the top, so a known error code wins over the HTTP status:
    /// "WeakPassword" sent with status 429 gives WeakPassword, not TooManyAttempts. The unreachable
    /// test comes after the specific refusals, and whatever is left becomes Other.
    /// </summary>
    private static SignInError SignInErrorOf(Exception e) => e switch
    {
        CloudError { Code: "BadCredentials" } => new SignInError(SignInFailure.WrongCredentials),
        CloudError { Code: "WeakPassword" } weak => new SignInError(SignInFailure.WeakPassword, StringOf(weak.ServerData?["reason"])),
        CloudError { Code: "BadAddress" } => new SignInError(SignInFailure.BadAddress),
        CloudError { HttpStatus: 429 } => new SignInError(SignInFailure.TooManyAttempts),
        _ when IsUnreachable(e) => new SignInError(SignInFailure.Unreachable),
        _ => new SignInError(SignInFailure.Other),
    };

    /// <summary>Brings the profile's names up to date with the network's, then loads the cloud profile.</summary>
    private void LoadData(string firstName, string lastName, string email)
    {
        if (!NeedGamer("LoadData", out CloudClient? cloud, out CloudGamer? gamer))
        {
            return;
        }

        JsonObject current = gamer.Profile;
        var changes = new JsonObject();
        // Collects only values that are present and differ, so an empty argument never erases a
        // stored one. With "Ann" stored as displayName and firstName, a call with "Ann", "Lee" and
        // no email sends just lastName.
        void Change(string key, string value)
        {
            if (!string.IsNullOrEmpty(value) && value != StringOf(current[key]))
            {
                changes[key] = value;
            }
        }
        Change("displayName", firstName);
        Change("email", email);
        Change("firstName", firstName);
        Change("lastName", lastName);
        // With nothing to change, the request is skipped and loading goes on directly.
        if (changes.Count == 0)
        {
            DoLoadData();
            return;
        }
        Call("[Cloud:LoadData]", ct => cloud.SetProfileAsync(gamer, changes, ct), answer =>
        {
            if (answer["profile"] is JsonObject updated)
            {
                // A Json node can have only one parent, and this one still belongs to the answer;
                // assigning it without the clone would throw.
                gamer.Properties["profile"] = updated.DeepClone();
            }

            App.Log.Warning("[Cloud:LoadData] Profile updated");
            DoLoadData();
        }, e =>
        {
            // Outdated names are no reason to withhold the player's data, so loading continues
            // after a failed update.
            App.Log.Warning("[Cloud:LoadData] Profile update failed: " + e.Message);
            DoLoadData();
        });
    }

    private void GetCatalogItems()
    {
        Info("[Cloud:GetCatalogItems] Get catalog items");
        if (!NeedValueAccess("GetCatalogItems", out CloudClient? cloud, out CloudGamer? gamer))
        {
            return;
        }

        Call("[Cloud:GetCatalogItems]", ct => cloud.GetValueAsync(gamer, "Catalog", ct), answer =>
        {
            // The whole catalogue is a detail for the log file; the console gets its size.
            if (mLog)
            {
                App.Log.Debug("[Cloud:GetCatalogItems] GetValue success ›› Keys Values: " + answer.ToJsonString());
            }

            int count = 0;
            // If the answer has no catalogue array the loop is skipped, yet the signal below is
            // still raised, with a count of 0 in the log.
            if (answer["result"]?["Catalog"] is JsonArray catalog)
            {
                foreach (JsonObject entry in catalog.OfType<JsonObject>())
                {
                    string id = StringOf(entry["ItemId"]);
                    // A missing price reads as 0. Negative prices are raised to 0 before the cast,
                    // since -5 as a uint would become 4294967291.
                    int price = entry["Price"] is JsonObject p ? IntOf(p["Gems"]) : 0;
                    mStoreItems.Add(new StoreItem(id, (uint)Math.Max(0, price)));
                    count++;
                }
            }
            Info("[Cloud:GetCatalogItems] GetValue success ›› " + count + " store items");
            OnStoreItemReceived();
        });
    }

    private void GetFeaturedYoutuber()
    {
        Info("[Cloud:GetFeaturedYoutuber] Get featured youtuber");
        if (!NeedValueAccess("GetFeaturedYoutuber", out CloudClient? cloud, out CloudGamer? gamer))
        {
            return;
        }

        Call("[Cloud:GetFeaturedYoutuber]", ct => cloud.GetValueAsync(gamer, "Youtuber", ct), answer =>
        {
            Info("[Cloud:GetFeaturedYoutuber] GetValue success ›› Keys Values: " + answer.ToJsonString());
            // Missing fields become empty strings, and listeners are told in either case.
            var youtuber = answer["result"]?["Youtuber"] as JsonObject;
            YoutuberName = StringOf(youtuber?["YoutuberName"]);
            YoutuberChannel = StringOf(youtuber?["Channel"]);
            OnYoutuberReceived();
        });
    }

    private void GetLastVersion()
    {
        if (!NeedValueAccess("Version", out CloudClient? cloud, out CloudGamer? gamer))
        {
            return;
        }

        Call("[Cloud:Version]", ct => cloud.GetValueAsync(gamer, "Version", ct), answer =>
        {
            Info("[Cloud:Version] GetValue success ›› Keys Values: " + answer.ToJsonString());
            JsonNode? version = answer["result"]?["Version"];
            // Only a Json number is taken: 1.5 gives 1.5, while the text "1.5" or a missing value
            // gives 0.
            NumVersion = version?.GetValueKind() == JsonValueKind.Number ? version.GetValue<float>() : 0f;
            OnVersionReceived();
        });
    }

    /// <summary>Game-wide values are read by a signed-in gamer; without a cloud handle the call only logs.</summary>
    private bool NeedValueAccess(string operation, out CloudClient cloud, out CloudGamer gamer)
    {
        // The out values are usable only when the method returns true; the null-forgiving marks
        // silence the compiler, not a null.
        cloud = mCloud!;
        gamer = mGamer!;
        if (mCloud != null && mGamer != null)
        {
            return true;
        }

        App.Log.Error("[Cloud:" + operation + (mCloud == null ? NEEDS_CLOUD : NEEDS_GAMER));
        return false;
    }

    private static bool IsTrue(JsonNode? node) => node?.GetValueKind() == JsonValueKind.True;

    /// <summary>
    /// Checking the kind first lets a number or object read as empty where GetValue&lt;string&gt;
    /// would throw.
    /// </summary>
    private static string StringOf(JsonNode? node) => node?.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : "";

    private static int IntOf(JsonNode? node)
    {
        if (node?.GetValueKind() != JsonValueKind.Number)
        {
            return 0;
        }

        JsonValue value = node.AsValue();
        // Whole numbers in range are taken exactly. Others go through double, are clamped and lose
        // their fraction: 12.7 gives 12, and 3000000000 gives 2147483647.
        if (value.TryGetValue<int>(out int i))
        {
            return i;
        }

        return value.TryGetValue<double>(out double d) ? (int)Math.Clamp(d, int.MinValue, int.MaxValue) : 0;
    }
}
