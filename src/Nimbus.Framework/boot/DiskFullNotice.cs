using System.Text.Json;
using Nimbus.Framework.Boot;
using Nimbus.Framework.I18n;
using Nimbus.Framework.Platform;

namespace Nimbus.Framework;

/// <summary>The disk-full alert of the boot screens: one button, whose answer quits.</summary>
internal sealed class DiskFullAlertPanel : IDiskFullAlert
{
    public void Show(Action onAnswer)
    {
        Language texts = Language.GetInstance();
        AlertPanel.Show(AlertPanel.TypeSingleBtn, "", texts.GetMsg(EMsgKey.DiskFull), _ => onAnswer(), texts.GetMsg(EMsgKey.QuitGame), "");
    }
}

/// <summary>Framework analytics events go to the analytics service as compact JSON properties.</summary>
internal sealed class ThinkingDataEvents : IAnalyticsEvents
{
    public void TrackEvent(string eventName, IReadOnlyDictionary<string, object?>? properties) =>
        ThinkingDataManager.Track(eventName, properties == null ? "{}" : JsonSerializer.Serialize(properties));
}
