using Nimbus.Engine;
using Nimbus.Framework.Boot;

namespace Nimbus.App.Templates;

/// <summary>The boot screens' templates that ship inside the application, made on first use.</summary>
public static class BootTemplates
{
    public static void Register()
    {
        Resources.Register(LoadingPanel.TemplateName, LoadingPanelTemplate.Build);
        Resources.Register(AlertPanel.TemplateName, AlertPanelTemplate.Build);
        Resources.Register(ReporterTemplate.TemplateName, ReporterTemplate.Build);
    }
}
