using Nimbus.Framework.Json;
using Nimbus.Framework.Platform;
using Nimbus.Framework.Platform.Sdk;
using Nimbus.Framework.Update;

namespace Nimbus.Framework.Boot;

/// <summary>The update driver's view of the start-up: the loading screen, the alert and the milestone reports.</summary>
public sealed class StartupUpdateScreen : IUpdateScreen, IUpdateReporter
{
    public void SetText(string text) => LoadingPanel.Instance.ShowText(text);

    public void SetProgress(float fraction) => LoadingPanel.Instance.ShowProgress(fraction);

    public void ShowAlert(string text, string button, Action onAnswer)
        => AlertPanel.Show(AlertPanel.TypeSingleBtn, "", text, _ => onAnswer(), button, "");

    public void Milestone(string name) => ThinkingDataManager.StartupEvent(name);

    public void SdkEvent(string name) => GVelaSDKManager.getInstance().EventVela(name);

    public void Track(string eventName, IReadOnlyDictionary<string, object> properties)
    {
        var json = new JsonNode_Object();
        foreach (var (key, value) in properties)
        {
            switch (value)
            {
                case string s: json.SetDictValue(key, s); break;
                case bool b: json.SetDictValue(key, b); break;
                default: json.SetDictValue(key, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        ThinkingDataManager.Track(eventName, json.ToString());
    }
}
