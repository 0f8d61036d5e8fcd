using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The top-down camera of the match: follows the local lord and zooms out as the army grows or spreads into
/// groups. Smoothing uses the raw frame time, so one long frame catches up at once.
/// </summary>
[UpdateOrder(GameUpdateOrders.LATE)]
public sealed class GameCamera : Component
{
    public const float FOLLOW_RATE = 10f;

    private Player? mTarget;

    public CameraSettings Settings { get; set; } = null!;

    public Player? Target => mTarget;

    protected override void Awake()
    {
        Settings ??= Game.Get.Content.Camera;
        App.Singletons.Register(this);
    }

    protected override void OnDestroy() => App.Singletons.Unregister(this);

    /// <summary>Follows a lord, jumping to it at once; none stops the camera where it is.</summary>
    public void SetTarget(Player? lord)
    {
        mTarget = lord;
        if (lord == null)
        {
            return;
        }
        App.Camera.Size = GetTargetSize(lord, Settings);
        Vector3 position = lord.Transform.Position;
        App.Camera.Position = new Vector2(position.X, position.Y);
    }

    protected override void Update()
    {
        if (mTarget == null || mTarget.IsDestroyed)
        {
            return;
        }
        OrthoCamera camera = App.Camera;
        float factor = Math.Clamp(FOLLOW_RATE * App.Time.FrameTime, 0f, 1f);
        Vector3 desired = mTarget.GetCameraPosition();
        camera.Position = Vector2.Lerp(camera.Position, new Vector2(desired.X, desired.Y), factor);
        float size = GetTargetSize(mTarget, Settings);
        camera.Size = camera.Size + (size - camera.Size) * factor;
    }

    /// <summary>
    /// Half height of the view: the base, plus the spread of the groups (a box that always holds the origin),
    /// plus a step per <c>CountSmoothFactor</c> soldiers.
    /// </summary>
    public static float GetTargetSize(Player lord, CameraSettings settings)
    {
        float minX = 0f, maxX = 0f, minY = 0f, maxY = 0f;
        foreach (Vector3 split in lord.SplitPositions)
        {
            minX = MathF.Min(minX, split.X);
            maxX = MathF.Max(maxX, split.X);
            minY = MathF.Min(minY, split.Y);
            maxY = MathF.Max(maxY, split.Y);
        }
        float spread = MathF.Max(maxX - minX, maxY - minY);
        int count = lord.CountSoldiersInGroups();
        return GetTargetSize(spread, count, settings);
    }

    public static float GetTargetSize(float spread, int count, CameraSettings settings) =>
        settings.BaseSize + spread * settings.DistFactor + (count + settings.CountSmoothFactor) / settings.CountSmoothFactor;

    /// <summary>The point of the ground plane under the pointer.</summary>
    public static Vector3 GetWorldPositionOnPlane()
    {
        var app = App.RequireCurrent();
        app.Camera.ScreenPointToRay(app.Input.PointerPosition).IntersectGround(out Vector3 point);
        return point;
    }
}
