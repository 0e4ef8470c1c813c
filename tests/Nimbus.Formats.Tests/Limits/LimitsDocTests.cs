using Nimbus.Formats.Limits;

namespace Nimbus.Formats.Tests.Limits;

public class LimitsDocTests
{
    private static string Doc()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Nimbus.slnx"))) dir = dir.Parent;
        return File.ReadAllText(Path.Combine(dir!.FullName, "docs", "security.md"));
    }

    [Fact]
    public void The_security_page_lists_every_bound_with_its_default()
    {
        string doc = Doc();
        var defaults = new InputLimits();
        foreach (var (name, get, _) in InputLimits.Names)
            Assert.Contains($"| `{name}` | {get(defaults)} |", doc);
    }
}
