using Nimbus.Engine;
using Nimbus.Framework;

namespace Nimbus.App.Templates;

/// <summary>The built-in template of the in-game log viewer.</summary>
public static class ReporterTemplate
{
    public const string TemplateName = "Reporter";

    /// <summary>Made asleep, so that only the live copy listens to the log.</summary>
    public static GameObject Build()
    {
        var go = new GameObject(TemplateName);
        go.SetActive(false);
        go.AddComponent<Reporter>();
        return go;
    }
}
