using System.Numerics;
using Nimbus.Engine.EventSystems;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Raylib.Tests;

/// <summary>A screen left alone draws frame after frame: those frames make no garbage.</summary>
[Collection("Window")]
public sealed class IdleFrameTests
{
    private readonly WindowFixture _window;

    public IdleFrameTests(WindowFixture window) { _window = window; }

    [Fact]
    public void Idle_frames_of_a_world_with_image_effects_and_ui_under_the_pointer_allocate_nothing()
    {
        var font = ScenePixels.ChineseFont(_window);
        long allocated = _window.Run(device =>
        {
            using var host = new HeadlessHost();
            Screen.SetSize(WindowFixture.Width, WindowFixture.Height);
            Graphics.device = device;

            // the world: a camera with an image effect and a post-processing stack of two volumes over two boxes,
            // one textured, one in colour
            var camGo = new GameObject("cam");
            camGo.transform.position = new Vector3(0, 0, -10);
            camGo.AddComponent<Camera>();
            camGo.AddComponent<GreyEffect>();
            camGo.AddComponent<PostProcessLayer>();
            foreach (int priority in new[] { 2, 1 })
            {
                var volume = new GameObject("volume").AddComponent<PostProcessVolume>();
                volume.isGlobal = true;
                volume.priority = priority;
                volume.sharedProfile = new PostProcessProfile();
                var grading = volume.sharedProfile.AddSettings<ColorGrading>();
                grading.SetAllOverridesTo(true);
                grading.saturation.value = 0.5f;
            }
            var checker = new Texture2D(2, 2);
            checker.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(255, 255, 255, 255)]);
            checker.Apply();
            foreach (var (x, material) in new[]
                     {
                         (-2f, new Material(Shader.Find("Unlit/Texture")!) { mainTexture = checker }),
                         (2f, new Material(Shader.Find("Unlit/Color")!) { color = Color.red }),
                     })
            {
                var box = new GameObject("box");
                box.transform.position = new Vector3(x, 0, 0);
                box.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateBox();
                box.AddComponent<MeshRenderer>().sharedMaterial = material;
            }

            // the UI: an image and a label on an overlay canvas inside a rectangle mask, the pointer resting on the image,
            // which rebuilds its geometry every frame as an animated graphic does
            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            canvas.gameObject.AddComponent<GraphicRaycaster>();
            var mask = ScenePixels.Place<RectMask2D>(canvas.transform, 0, 0, 300, 200);
            var image = ScenePixels.Place<Image>(mask.transform, 20, 20, 120, 60);
            image.color = Color.blue;
            var label = ScenePixels.PlaceText(mask.transform, font, 18, "Idle 空闲", 200, 30);
            label.rectTransform.anchoredPosition = new Vector2(20, -100);
            var events = new GameObject("EventSystem");
            events.AddComponent<EventSystem>();
            events.AddComponent<StandaloneInputModule>();
            InputFeed.MouseMove(new Vector2(80, WindowFixture.Height - 50));

            void Frame()
            {
                image.SetVerticesDirty();
                host.Step();
                device.SetRenderTarget(null);
                device.Clear(Color.black, true);
                FrameRenderer.Render(device);
            }

            for (int i = 0; i < 5; i++) Frame();
            Assert.True(EventSystem.current!.IsPointerOverGameObject(), "the pointer rests on the image");
            Assert.Equal(1, CanvasUpdateRegistry.lastGraphicRebuildCount);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++) Frame();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, allocated);
    }
}
