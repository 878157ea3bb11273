using Mirvane.Tests;
using Mirvane.Engine.Tests.Hosting;
using Mirvane.Engine.UI;
using Xunit;

namespace Mirvane.Engine.Tests.Rendering;

/// <summary>
/// Scenes that each bring their own pictures and a camera picture, loaded one after another in
/// the real window: once the old scene's objects are collected, the engine's native objects are
/// back where they were.
/// </summary>
[Collection(DeviceCollection.Name)]
public class NativeResourceWindowTests
{
    // A camera drawing into a picture of its own, shown by a UI image, and two pictures made for this scene only.
    static void Build()
    {
        var target = new RenderTarget(96, 96);
        var cam = new GameObject("PictureCam").AddComponent<Camera>();
        cam.TargetTexture = target;
        MeshRenderer.CreatePrimitive(PrimitiveType.Cube, "Cube", Color.Green).Transform.Position = new System.Numerics.Vector3(0f, 0f, 10f);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var view = new GameObject("View");
        view.Transform.SetParent(canvas.Transform, false);
        view.AddComponent<Image>().RenderTarget = target;
        var sky = new Texture2D(8, 8) { Name = "per-scene sky" };
        new GameObject("Bg").AddComponent<BackgroundImage>().Texture = sky;
        var icon = new GameObject("Icon");
        icon.Transform.SetParent(canvas.Transform, false);
        icon.AddComponent<Image>().Sprite = new Texture2D(16, 16) { Name = "per-scene icon" };
    }

    // Before: a camera picture's framebuffer was never freed; each balls tab opened left one behind.
    [DisplayFact]
    public void Scenes_with_their_own_pictures_and_camera_pictures_leave_the_native_objects_where_they_were()
    {
        SceneManager.Register("OwnPictures", _ => Build());
        SceneManager.Register("Empty", _ => new GameObject("Cam").AddComponent<Camera>());
        using var host = new RaylibHost(270, 480) { FrameRateCap = 0 };
        void Cycle()
        {
            host.LoadScene("OwnPictures");
            host.Run(3);
            Assert.True(NativeResources.Live(NativeKind.RenderTexture) >= 1, "the camera picture was never made");
            host.LoadScene("Empty");
            host.Run(2);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            // The renderer sweeps what was collected every couple of seconds of frames.
            host.Run(130);
        }
        Cycle();
        int textures = NativeResources.Live(NativeKind.Texture), targets = NativeResources.Live(NativeKind.RenderTexture);
        long made = NativeResources.Made(NativeKind.RenderTexture);
        for (int i = 0; i < 4; i++) Cycle();
        Assert.Equal(made + 4, NativeResources.Made(NativeKind.RenderTexture));
        Assert.Equal(targets, NativeResources.Live(NativeKind.RenderTexture));
        Assert.Equal(textures, NativeResources.Live(NativeKind.Texture));
    }
}
