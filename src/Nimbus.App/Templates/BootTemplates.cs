using Nimbus.Engine;
using Nimbus.Framework.Boot;

namespace Nimbus.App.Templates;

/// <summary>The boot screens that ship inside the application: the templates, made on first use, and the chooser's view.</summary>
public static class BootTemplates
{
    public static void Register()
    {
        Resources.Register(LoadingPanel.TemplateName, LoadingPanelTemplate.Build);
        Resources.Register(AlertPanel.TemplateName, AlertPanelTemplate.Build);
        Resources.Register(ReporterTemplate.TemplateName, ReporterTemplate.Build);
        if (GameObject.Find("Root")?.transform.Find(HttpView.ScenePath) is RectTransform chooser) HttpViewTemplate.Fill(chooser);
    }
}
