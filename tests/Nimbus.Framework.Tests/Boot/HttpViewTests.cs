using Nimbus.Engine;
using Nimbus.Engine.UI;
using Nimbus.Framework.Boot;

namespace Nimbus.Framework.Tests.Boot;

[Collection("Engine")]
public sealed class HttpViewTests : IDisposable
{
    private readonly ConfigFixture _config = new();
    private readonly HttpView _view;
    private int _closed;

    public HttpViewTests()
    {
        var root = new GameObject("HttpView", typeof(RectTransform));
        foreach (string group in new[] { "Develop", "GTest", "CNTest" })
        {
            var g = new GameObject(group, typeof(RectTransform));
            g.transform.SetParent(root.transform, false);
        }
        foreach (string button in new[] { "Develop/btn_local", "Develop/btn_CNTest", "GTest/btn_google" })
        {
            var parts = button.Split('/');
            var b = new GameObject(parts[1], typeof(RectTransform));
            b.transform.SetParent(root.transform.Find(parts[0]), false);
            b.AddComponent<Button>();
        }
        var dropdown = new GameObject("Dropdown", typeof(RectTransform));
        dropdown.transform.SetParent(root.transform.Find("Develop"), false);
        dropdown.AddComponent<Dropdown>();
        _view = root.AddComponent<HttpView>();
    }

    public void Dispose() => _config.Dispose();

    private Button ButtonAt(string path) => _view.transform.Find(path)!.GetComponent<Button>()!;

    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(1, 1, true)]
    [InlineData(2, 4, true)]
    [InlineData(3, 5, false)]
    public void Dropdown_choice_sets_the_app_type_region_and_remembers_the_index(int index, int appType, bool china)
    {
        _view.Show(() => _closed++);
        _view.onDropdownChange(index);
        Assert.Equal(appType, AppInfoCS.appType);
        Assert.Equal(china, AppInfoCS.isCNValue);
        Assert.Equal(index, PlayerPrefs.GetInt(HttpView.IndexPrefKey));
    }

    [Fact]
    public void Local_build_shows_only_the_local_group_and_a_button_closes_it_once()
    {
        PlayerPrefs.SetInt(HttpView.IndexPrefKey, 3);
        _view.Show(() => _closed++);
        Assert.True(_view.transform.Find("Develop")!.gameObject.activeSelf);
        Assert.False(_view.transform.Find("GTest")!.gameObject.activeSelf);
        Assert.Equal(3, _view.dropdown!.value);
        Assert.Equal(12, _view.dropdown.options.Count);

        ButtonAt("Develop/btn_CNTest").onClick.Invoke();
        Assert.Equal(AppTypeCS.CNTEST_NO_SDK, AppInfoCS.appType);
        Assert.False(_view.gameObject.activeSelf);
        ButtonAt("Develop/btn_local").onClick.Invoke();
        Assert.Equal(1, _closed);
    }

    [Fact]
    public void The_servers_and_which_make_a_china_build_come_from_the_build_settings()
    {
        BuildSettings.Current = BuildSettings.FromJson("""
            { "local_servers": [ { "label": "Alpha", "app_type": 11 }, { "label": "Beta CN", "app_type": 12, "cn": true } ] }
            """);
        var view = new GameObject("Other", typeof(RectTransform)).AddComponent<HttpView>();
        Assert.Equal(["Alpha", "Beta CN"], view.serverNames);
        view.onDropdownChange(1);
        Assert.Equal((12, true), (AppInfoCS.appType, AppInfoCS.isCNValue));
        view.onDropdownChange(0);
        Assert.Equal((11, false), (AppInfoCS.appType, AppInfoCS.isCNValue));
    }
}
