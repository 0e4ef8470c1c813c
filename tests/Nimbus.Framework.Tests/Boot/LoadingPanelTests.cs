using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.UI;
using Nimbus.Framework.Boot;

namespace Nimbus.Framework.Tests.Boot;

[Collection("Engine")]
public sealed class LoadingPanelTests : IDisposable
{
    private readonly ConfigFixture _config = new();

    public LoadingPanelTests() => BootScreenFixture.Register();

    public void Dispose() => _config.Dispose();

    [Fact]
    public void Progress_moves_the_fill_and_the_figure_and_switches_to_the_running_effect()
    {
        var panel = LoadingPanel.Instance;
        Assert.Equal(BootScreenFixture.FillWidth, panel.forgroundWidth);
        Assert.Equal(0f, panel.forground!.sizeDelta.X);

        panel.ShowProgress(0f);                 // the last value starts at 0: nothing happens
        Assert.True(panel.robotImage!.enabled);
        Assert.False(panel.vfxLoading!.activeSelf);

        panel.ShowProgress(0.25f);
        Assert.Equal(BootScreenFixture.FillWidth * 0.25f, panel.forground.sizeDelta.X, 3);
        Assert.Equal(BootScreenFixture.FillWidth * 0.25f + BootScreenFixture.FillX, panel.robot!.anchoredPosition.X, 3);
        Assert.False(panel.robotImage.enabled);
        Assert.True(panel.vfxLoading.activeSelf);
    }

    [Fact]
    public void Same_status_text_twice_is_written_once()
    {
        var panel = LoadingPanel.Instance;
        panel.ShowText("a");
        panel.text!.text = "changed elsewhere";
        panel.ShowText("a");
        Assert.Equal("changed elsewhere", panel.text.text);
        panel.ShowText("b");
        Assert.Equal("b", panel.text.text);
    }

    [Fact]
    public void Logo_group_follows_the_hide_logo_switch()
    {
        var panel = LoadingPanel.Instance;
        AppInfoCS.hide_logo = true;
        panel.SetLogoImage(null);
        Assert.False(panel.logoRoot!.activeSelf);
        AppInfoCS.hide_logo = false;
        panel.SetLogoImage(null);
        Assert.True(panel.logoRoot.activeSelf);
    }
}
