using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The link to an install-attribution service. Its API key (32 upper-case letters and digits) is the stored
/// setting <see cref="KEY_SETTING"/>, never built in. The desktop has no attribution service: the first enable
/// says so once, and the reconnection at each resume from pause and <see cref="SendPurchaseInfo"/> report nothing.
/// </summary>
public sealed class AttributionManager : Component
{
    public const string KEY_SETTING = "AttributionApiKey";
    public const int KEY_LENGTH = 32;

    private bool mConnectReported;

    public static AttributionManager Get => App.RequireCurrent().Singletons.Require<AttributionManager>();

    /// <summary>How many times the game asked to connect (the first enable and each resume).</summary>
    public int ConnectRequests { get; private set; }

    protected override void Awake() => App.Singletons.Register(this);

    protected override void OnDestroy() => App.Singletons.Unregister(this);

    protected override void OnEnable()
    {
        if (ConnectRequests == 0)
        {
            Connect();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            Connect();
        }
    }

    /// <summary>Whether the key has the service's form (the key itself never reaches the log).</summary>
    public static bool IsValidKey(string key) =>
        key.Length == KEY_LENGTH && key.All(c => c is >= 'A' and <= 'Z' or >= '0' and <= '9');

    private void Connect()
    {
        ConnectRequests++;
        if (mConnectReported)
        {
            return;
        }
        mConnectReported = true;
        string key = App.Settings.GetString(KEY_SETTING);
        string keyState = key.Length == 0 ? "no key is set" : IsValidKey(key) ? "a key is set" : "the key set is not 32 upper-case letters and digits";
        // Information, not a warning: on the desktop nothing is wrong, there is simply no service to connect to.
        App.Log.Info($"attribution: connecting... the desktop has no attribution service ({keyState}); installs and purchases are not reported");
    }

    /// <summary>Reports a purchase to the attribution service: nothing on the desktop.</summary>
    public void SendPurchaseInfo(int quantity)
    {
    }
}
