using Nimbus.Engine;
using Nimbus.Framework.Boot;

namespace Nimbus.Framework.Tests.Boot;

[Collection("Engine")]
public sealed class AlertPanelTests : IDisposable
{
    private readonly ConfigFixture _config = new();

    public AlertPanelTests() => BootScreenFixture.Register();

    public void Dispose() => _config.Dispose();

    [Fact]
    public void Single_button_alert_answers_once_with_true()
    {
        var answers = new List<bool>();
        AlertPanel.Show(AlertPanel.TypeSingleBtn, "", "message", answers.Add, "OK", "No");
        var alert = AlertPanel.Instance;
        Assert.Equal("Tips", alert._txtTitle!.text);                      // empty title: the built-in one
        Assert.Equal("message", alert._txtContent!.text);
        Assert.True(alert._btnConfirmCenter!.gameObject.activeSelf);
        Assert.False(alert._btnConfirmRight!.gameObject.activeSelf);
        Assert.False(alert._btnCancel!.gameObject.activeSelf);
        Assert.Equal("OK", alert._txtBtnConfirmCenter!.text);

        alert._btnConfirmCenter.onClick.Invoke();
        alert._btnConfirmCenter.onClick.Invoke();                          // the completion is forgotten after use
        Assert.Equal(new[] { true }, answers);
        Assert.False(alert.gameObject.activeSelf);
    }

    [Fact]
    public void Double_button_alert_cancel_answers_false_and_a_new_show_replaces_the_completion()
    {
        var first = new List<bool>();
        var second = new List<bool>();
        AlertPanel.Show(AlertPanel.TypeDoubleBtn, "Title", "a", first.Add, "Yes", "No");
        AlertPanel.Show(AlertPanel.TypeDoubleBtn, "Title", "b", second.Add, "Yes", "No");
        var alert = AlertPanel.Instance;
        Assert.Equal("Title", alert._txtTitle!.text);
        Assert.False(alert._btnConfirmCenter!.gameObject.activeSelf);
        Assert.Equal("No", alert._txtBtnCancel!.text);
        alert._btnCancel!.onClick.Invoke();
        Assert.Empty(first);
        Assert.Equal(new[] { false }, second);
    }

    [Fact]
    public void Unknown_button_type_shows_nothing()
    {
        AlertPanel.Show(3, "t", "c", _ => { }, "", "");
        Assert.False(AlertPanel.Exists);
    }
}
