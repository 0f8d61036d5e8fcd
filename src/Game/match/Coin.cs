using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>A coin on the map: picked up by the first soldier of a lord that touches it, back after a while.</summary>
public sealed class Coin : Component
{
    private const string SHOW_TIMER = "Show";

    public SpriteRenderer? Sprite { get; set; }

    public CircleCollider? Collider { get; set; }

    public float RespawnTime { get; set; } = 30f;

    public int Value { get; set; } = 10;

    public bool IsShown { get; private set; } = true;

    private Action? mShow;

    // Picking a coin up allocates nothing: its delegate and its timer's room are made with the coin.
    protected override void Awake()
    {
        mShow = Show;
        App.Timers.Reserve(1);
    }

    public void Hide()
    {
        IsShown = false;
        SetShown(false);
        if (!Game.Get.IsTutorial)
        {
            App.Timers.Schedule(this, SHOW_TIMER, RespawnTime, mShow ??= Show);
        }
    }

    public void Show()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsShown = true;
        SetShown(true);
    }

    private void SetShown(bool shown)
    {
        if (Collider != null)
        {
            Collider.Enabled = shown;
        }
        if (Sprite != null)
        {
            Sprite.Visible = shown;
        }
    }

    protected override void OnDestroy()
    {
        App.Timers.CancelAll(this);
    }
}
