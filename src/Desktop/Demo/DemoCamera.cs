/*
 * Each frame it pans, zooms and, on Space, switches the grey view of the app's shared camera.
 */
using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Desktop.Demo;

/// <summary>Moves the demo's camera with "Horizontal"/"Vertical" and zooms with the wheel.</summary>
public sealed class DemoCamera : Component
{
    private const float SPEED = 12f;

    protected override void Update()
    {
        OrthoCamera camera = App.Camera;
        float dt = App.Time.FrameTime;
        var move = new Vector2(App.Input.GetAxis(InputNames.HORIZONTAL), App.Input.GetAxis(InputNames.VERTICAL));
        // Speed grows with the view, 12 units a second at size 12 and 24 at size 24, so panning
        // looks equally fast at any zoom.
        camera.Position += move * SPEED * dt * camera.Size / DemoScene.CAMERA_SIZE;
        if (App.Input.ScrollDelta != 0f)
        {
            camera.Size = Math.Clamp(camera.Size * MathF.Pow(0.9f, App.Input.ScrollDelta), 2f, 60f);
        }
        if (App.Input.GetKeyDown(Key.Space))
        {
            camera.GrayScale = !camera.GrayScale;
        }
    }
}
