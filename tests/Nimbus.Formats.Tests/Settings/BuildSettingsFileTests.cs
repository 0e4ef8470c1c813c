using Nimbus.Formats.Settings;

namespace Nimbus.Formats.Tests.Settings;

public class BuildSettingsFileTests
{
    [Fact]
    public void Values_are_read_and_absent_ones_are_zero()
    {
        var settings = BuildSettingsFile.Parse("""{ "AB_KEY": 1517467505, "padding_length": 32, "http_marker_word1": 4000000000, /* a note */ }""");
        Assert.Equal(1517467505, settings.AbKey);
        Assert.Equal(32, settings.PaddingLength);
        Assert.Equal(4000000000u, settings.HttpMarkerWord1);
        Assert.Equal(0u, settings.HttpMarkerWord2);
    }

    [Theory]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{ \"AB_KEY\": ", "not valid JSON")]
    public void A_file_that_is_not_a_json_object_is_refused_by_name(string text, string reason)
    {
        var e = Assert.Throws<FormatException>(() => BuildSettingsFile.Parse(text, "game/config/build.settings.json"));
        Assert.Contains("game/config/build.settings.json", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
