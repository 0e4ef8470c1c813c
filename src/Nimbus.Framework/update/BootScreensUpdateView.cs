using Nimbus.Framework.Boot;

namespace Nimbus.Framework.Update;

/// <summary>The update driver on the boot screens: the loading panel's text and bar, and the alert panel.</summary>
public sealed class BootScreensUpdateView : IUpdateScreen
{
    public void SetText(string text) => LoadingPanel.Instance.ShowText(text);

    public void SetProgress(float fraction) => LoadingPanel.Instance.ShowProgress(fraction);

    public void ShowAlert(string text, string button, Action onAnswer) =>
        AlertPanel.Show(AlertPanel.TypeSingleBtn, "", text, _ => onAnswer(), button, "");
}
