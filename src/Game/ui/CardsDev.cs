using System.Globalization;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// Developer start of the card screens, for screenshots and trying them out, set by the environment variable
/// HEXLORDS_DEV_CARDS: entries separated by ';', each run once, T seconds after the cloud profile has loaded:
/// <c>gems=N@T</c> gives N gems, <c>grant=ID:N,ID:N@T</c> gives card copies, <c>slots=N@T</c> unlocks N more
/// slots, <c>equip=ID:SLOT@T</c> equips a card, <c>click=NAME@T</c> clicks the UI element of that name,
/// <c>drop@T</c> drops a card as the neutral side would. Gifts go through the cloud like any reward.
/// </summary>
public sealed class CardsDev : Component
{
    public const string VARIABLE = "HEXLORDS_DEV_CARDS";

    private readonly List<Step> mSteps = new();
    private BackEnd? mBackEnd;
    private float mLoadedAt = -1f;

    private sealed record Step(string Kind, string Argument, float After)
    {
        public bool Done { get; set; }
    }

    /// <summary>Reads the entries; a bad entry is logged and left out.</summary>
    public void Configure(string text)
    {
        foreach (string raw in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = raw.LastIndexOf('@');
            string head = at > 0 ? raw[..at] : raw;
            int eq = head.IndexOf('=');
            string kind = eq > 0 ? head[..eq] : head;
            if (at <= 0 || !float.TryParse(raw[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float after)
                || kind is not ("gems" or "grant" or "slots" or "equip" or "click" or "drop"))
            {
                App.Log.Warning($"[Dev] {VARIABLE}: cannot read \"{raw}\"");
                continue;
            }
            mSteps.Add(new Step(kind, eq > 0 ? head[(eq + 1)..] : "", after));
        }
    }

    protected override void Update()
    {
        if (mBackEnd == null && App.Singletons.Get<BackEnd>() is { } backEnd)
        {
            mBackEnd = backEnd;
            mBackEnd.DataLoaded += (_, _, _, _, _, _, _) => mLoadedAt = App.Time.RealTimeSinceStartup;
        }
        if (mLoadedAt < 0f)
        {
            return;
        }
        float since = App.Time.RealTimeSinceStartup - mLoadedAt;
        foreach (Step step in mSteps)
        {
            if (!step.Done && since >= step.After)
            {
                step.Done = true;
                Run(step);
            }
        }
    }

    private void Run(Step step)
    {
        ICardsProfile? profile = App.Singletons.Get<ICardsProfile>();
        App.Log.Info($"[Dev] cards: {step.Kind} {step.Argument}");
        switch (step.Kind)
        {
            case "gems" when int.TryParse(step.Argument, out int gems) && profile != null:
                profile.AddGems(gems);
                mBackEnd?.AddGems(gems);
                break;
            case "grant":
                foreach (string pair in step.Argument.Split(','))
                {
                    string[] parts = pair.Split(':');
                    if (parts.Length == 2 && int.TryParse(parts[1], out int count) && CardsManager.Get.GetCard(parts[0]) != null)
                    {
                        CardLoadout.Get.GrantLocally(parts[0], count);
                        mBackEnd?.AddCards(parts[0], count, null);
                    }
                }
                break;
            case "slots" when int.TryParse(step.Argument, out int slots) && profile != null:
                profile.AdditionalSlots = Math.Min(CardCatalogue.SLOTS - 1, profile.AdditionalSlots + slots);
                mBackEnd?.IncrementAchievement(CardPurchases.ADDITIONAL_SLOTS, slots);
                CardLoadout.Get.NotifySlotsChanged();
                break;
            case "equip":
                string[] equip = step.Argument.Split(':');
                if (equip.Length == 2 && int.TryParse(equip[1], out int slot) && CardsManager.Get.GetCard(equip[0]) is { } card)
                {
                    CardLoadout.Get.Equip(slot, card);
                }
                break;
            case "click":
                App.Ui.Click(step.Argument);
                break;
            case "drop":
                App.Scene.FindComponent<InGameCard>()?.GiveRandomCard();
                break;
        }
    }
}
