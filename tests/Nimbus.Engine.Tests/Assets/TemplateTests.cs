using System.Numerics;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Tests.Assets;

[Collection("Engine")]
public sealed class TemplateTests : AssetTest
{
    private GameObject LoadPanel(out AssetBundle bundle)
    {
        bundle = AssetBundle.LoadFromMemory(AssetFixtures.UiBundle())!;
        return bundle.LoadAsset<GameObject>("Panel.prefab")!;
    }

    [Fact]
    public void A_template_sleeps_outside_the_scenes_with_its_fields_and_references_read()
    {
        var template = LoadPanel(out var bundle);
        var holder = template.GetComponent<Holder>()!;
        Assert.False(holder.awakeCalled);
        Assert.False(template.activeInHierarchy);
        Assert.True(template.activeSelf);
        Assert.Null(GameObject.Find("Panel"));
        Assert.DoesNotContain(template, SceneManager.GetActiveScene().GetRootGameObjects());
        Assert.IsType<RectTransform>(template.transform);
        Assert.Equal(5, template.layer);
        Assert.Equal((7, "Shop"), (holder.count, holder.title));
        Assert.Same(template.transform.Find("Label")!.gameObject, holder.label);
        Assert.Same(holder.label!.GetComponent<Holder>(), holder.labelHolder);
        Assert.Same(bundle.LoadAsset<Sprite>("red.png"), holder.icon);
        Assert.Equal(new Vector3(1, 2, 3), holder.label.transform.localPosition);
        Assert.False(template.transform.Find("Hidden")!.gameObject.activeSelf);

        SceneManager.LoadScene("Other");
        Host.RunFrames(2);
        Assert.True(Object.IsAlive(template));
    }

    [Fact]
    public void Instantiate_makes_a_live_copy_whose_inner_references_point_into_the_copy()
    {
        var template = LoadPanel(out _);
        var copy = Object.Instantiate(template);
        var holder = copy.GetComponent<Holder>()!;
        Assert.Equal("Panel(Clone)", copy.name);
        Assert.True(copy.activeInHierarchy);
        Assert.True(holder.awakeCalled);
        Assert.Contains(copy, SceneManager.GetActiveScene().GetRootGameObjects());
        Assert.Same(copy.transform.Find("Label")!.gameObject, holder.label);
        Assert.NotSame(template.GetComponent<Holder>()!.label, holder.label);
        Assert.Same(holder.label!.GetComponent<Holder>(), holder.labelHolder);
        Assert.Same(template.GetComponent<Holder>()!.icon, holder.icon);
        Assert.False(copy.transform.Find("Hidden")!.gameObject.activeSelf);
        Assert.False(template.GetComponent<Holder>()!.awakeCalled);
    }

    [Fact]
    public void Instantiate_of_a_scene_object_keeps_outside_references_and_places_under_a_parent()
    {
        var outside = new GameObject("Outside");
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform, false);
        child.transform.localScale = new Vector3(2, 2, 2);
        var holder = root.AddComponent<Holder>();
        holder.label = outside;
        holder.labelHolder = child.AddComponent<Holder>();
        holder.labelHolder.count = 3;
        var parent = new GameObject("Parent");

        var copyHolder = Object.Instantiate(holder, parent.transform);
        Assert.NotSame(holder, copyHolder);
        Assert.Same(parent.transform, copyHolder.transform.parent);
        Assert.Same(outside, copyHolder.label);
        Assert.Same(copyHolder.transform.GetChild(0).GetComponent<Holder>(), copyHolder.labelHolder);
        Assert.Equal(3, copyHolder.labelHolder!.count);
        Assert.Equal(new Vector3(2, 2, 2), copyHolder.transform.GetChild(0).localScale);
    }

    [Fact]
    public void An_inactive_original_gives_an_inactive_copy_that_is_not_woken()
    {
        var root = new GameObject("Root");
        var holder = root.AddComponent<Holder>();
        root.SetActive(false);
        holder.awakeCalled = false;
        var copy = Object.Instantiate(root);
        Assert.False(copy.activeSelf);
        Assert.False(copy.GetComponent<Holder>()!.awakeCalled);
    }

    [Fact]
    public void A_scene_bundle_makes_its_scenes_loadable_by_name_until_it_is_unloaded()
    {
        AssetBundle.LoadFromMemory(AssetFixtures.UiBundle());
        var w = new BundleWriter("scenes/city.unity3d", isScene: true);
        var panel = AssetFixtures.PanelNode();
        panel.components[0].fields.Set("icon", FieldValue.Of(ObjectRef.Asset("ui/icons.unity3d", "red.png", AssetKind.Sprite)));
        w.Add("City.unity", AssetKind.Scene, PayloadCodec.Scene([panel, new TemplateNode { name = "Ground", active = false }]));
        var scenes = AssetBundle.LoadFromMemory(w.ToArray())!;
        Assert.True(scenes.isStreamedSceneAssetBundle);
        Assert.Equal(new[] { "City.unity" }, scenes.GetAllScenePaths());

        SceneManager.LoadScene("City");
        Host.Step();
        var scene = SceneManager.GetActiveScene();
        Assert.Equal("City", scene.name);
        var roots = scene.GetRootGameObjects();
        Assert.Equal(new[] { "Panel", "Ground" }, roots.Select(r => r.name));
        Assert.True(roots[0].GetComponent<Holder>()!.awakeCalled);
        Assert.NotNull(roots[0].GetComponent<Holder>()!.icon);
        Assert.False(roots[1].activeSelf);

        scenes.Unload(false);
        Assert.Null(SceneManager.LoadSceneAsync("City"));
    }

    [Fact]
    public void References_between_the_root_trees_of_a_scene_survive_saving_and_loading()
    {
        var cameras = new GameObject("Cameras");
        var eye = new GameObject("Eye");
        eye.transform.SetParent(cameras.transform, false);
        var camera = eye.AddComponent<Camera>();
        var camerasHolder = cameras.AddComponent<Holder>();
        var ui = new GameObject("UI", typeof(RectTransform));
        var panel = new GameObject("Panel", typeof(RectTransform));
        panel.transform.SetParent(ui.transform, false);
        var canvas = panel.AddComponent<Canvas>();
        canvas.worldCamera = camera;
        var uiHolder = ui.AddComponent<Holder>();
        uiHolder.label = eye;                   // another root's child
        uiHolder.labelHolder = camerasHolder;   // a component on another root
        camerasHolder.label = panel;            // and back the other way
        camerasHolder.labelHolder = uiHolder;

        var w = new BundleWriter("scenes/saved.unity3d", isScene: true);
        w.Add("Saved.unity", AssetKind.Scene, PayloadCodec.Scene(SceneCapture.Capture([cameras, ui])));
        AssetBundle.LoadFromMemory(w.ToArray());
        SceneManager.LoadScene("Saved");
        Host.Step();

        Assert.False(Object.IsAlive(camera));
        var roots = SceneManager.GetActiveScene().GetRootGameObjects();
        Assert.Equal(new[] { "Cameras", "UI" }, roots.Select(r => r.name));
        var loadedEye = roots[0].transform.Find("Eye")!.gameObject;
        var loadedPanel = roots[1].transform.Find("Panel")!.gameObject;
        var loadedCameras = roots[0].GetComponent<Holder>()!;
        var loadedUi = roots[1].GetComponent<Holder>()!;
        Assert.Same(loadedEye.GetComponent<Camera>(), loadedPanel.GetComponent<Canvas>()!.worldCamera);
        Assert.Same(loadedEye, loadedUi.label);
        Assert.Same(loadedCameras, loadedUi.labelHolder);
        Assert.Same(loadedPanel, loadedCameras.label);
        Assert.Same(loadedUi, loadedCameras.labelHolder);
    }

    [Theory]
    [InlineData(5, 0)]  // no such root
    [InlineData(1, 9)]  // no such node in that root
    public void A_reference_into_a_missing_part_of_the_scene_reads_as_nothing(int root, int node)
    {
        var fields = new FieldRecord();
        fields.Set("label", FieldValue.Of(ObjectRef.SceneNode(root, node)));
        var w = new BundleWriter("scenes/broken.unity3d", isScene: true);
        w.Add("Broken.unity", AssetKind.Scene, PayloadCodec.Scene([
            new TemplateNode { name = "A", components = { new ComponentData(nameof(Holder), fields) } },
            new TemplateNode { name = "B" },
        ]));
        AssetBundle.LoadFromMemory(w.ToArray());
        SceneManager.LoadScene("Broken");
        Host.Step();
        var holder = GameObject.Find("A")!.GetComponent<Holder>()!;
        Assert.True(holder.awakeCalled);
        Assert.Null(holder.label);
    }

    [Fact]
    public void Unknown_component_types_are_left_out_with_a_warning()
    {
        var node = new TemplateNode { name = "T", components = { new ComponentData("No.Such.Type", new FieldRecord()) } };
        var w = new BundleWriter("t.unity3d");
        w.Add("T.prefab", AssetKind.Template, PayloadCodec.Template(node));
        var template = AssetBundle.LoadFromMemory(w.ToArray())!.LoadAsset<GameObject>("T.prefab")!;
        Assert.Single(template.GetComponents<Component>());
    }

    [Fact]
    public void Resources_hand_out_registered_templates_parked_and_asleep()
    {
        int built = 0;
        Resources.Register("AlertPanel", () =>
        {
            built++;
            var go = new GameObject("AlertPanel");
            go.AddComponent<Holder>().title = "alert";
            return go;
        });
        var template = Resources.Load<GameObject>("AlertPanel")!;
        Assert.Same(template, Resources.Load<GameObject>("AlertPanel"));
        Assert.Equal(1, built);
        Assert.Null(Resources.Load<Material>("AlertPanel"));
        Assert.Null(Resources.Load("LoadingPanel"));
        Assert.Null(GameObject.Find("AlertPanel"));
        var copy = Object.Instantiate(template);
        Assert.True(copy.activeInHierarchy);
        Assert.Equal("alert", copy.GetComponent<Holder>()!.title);
    }
}
