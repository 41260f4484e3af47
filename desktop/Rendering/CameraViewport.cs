using Engine.Input;
using Engine.Runtime;

namespace Desktop.Rendering;

/// <summary>Gives every camera the window's size in pixels each frame, before any component converts screen
/// points with it.</summary>
internal sealed class CameraViewport : EngineSystem
{
    public override void Input()
    {
        var input = Host.GetSystem<InputSystem>();
        int width = input?.ScreenWidth ?? Camera.DefaultPixelWidth;
        int height = input?.ScreenHeight ?? Camera.DefaultPixelHeight;
        var objects = Host.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var components = objects[i].Components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is not Camera camera) continue;
                camera.PixelWidth = width;
                camera.PixelHeight = height;
            }
        }
    }
}
