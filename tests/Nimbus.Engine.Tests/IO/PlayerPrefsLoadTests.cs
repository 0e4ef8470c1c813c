using System.Text;

namespace Nimbus.Engine.Tests.IO;

/// <summary>A damaged preference file never stops a start: what can be read is kept, the rest is logged.</summary>
[Collection("Engine")]
public sealed class PlayerPrefsLoadTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "nimbus-prefs-" + Guid.NewGuid().ToString("N"));

    public PlayerPrefsLoadTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string, string, bool> Files => new()
    {
        // name, file text, whether an error line is expected
        { "fraction as int", """{"int":{"a":1.5,"keep":7}}""", true },
        { "overflowing int", """{"int":{"a":99999999999,"keep":7}}""", true },
        { "string as int", """{"int":{"a":"x","keep":7}}""", true },
        { "int store is a list", """{"int":[1,2],"string":{"keep":"7"}}""", true },
        { "duplicate key", """{"int":{"keep":1,"keep":7}}""", true },
        { "number as string", """{"string":{"a":5,"keep":"7"}}""", true },
        { "infinite float", """{"float":{"a":1e300,"keep":7}}""", true },
        { "exponent int", """{"int":{"keep":7e0}}""", false },
        { "byte-order mark", "\uFEFF" + """{"int":{"keep":7}}""", false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Readable_values_survive_a_damaged_file(string name, string text, bool damaged)
    {
        File.WriteAllBytes(Path.Combine(folder, "playerprefs.json"), new UTF8Encoding(false).GetBytes(text));
        string log;
        using (var host = new HeadlessHost(new EngineOptions { DataPath = folder, LogToConsole = false }))
        {
            Assert.False(PlayerPrefs.HasKey("a"), name);
            Assert.True(PlayerPrefs.GetInt("keep") == 7 || PlayerPrefs.GetString("keep") == "7" || PlayerPrefs.GetFloat("keep") == 7f, name);
        }
        log = File.ReadAllText(Path.Combine(folder, "engine.log"));
        Assert.Equal(damaged, log.Contains("PlayerPrefs:"));
    }

    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "binary junk", [0x00, 0xFF, 0x13, 0x37, 0x80, 0x7B] },
        { "deep nesting", Encoding.ASCII.GetBytes(new string('[', 5000) + new string(']', 5000)) },
        { "not an object", Encoding.ASCII.GetBytes("[1,2,3]") },
        { "cut short", Encoding.ASCII.GetBytes("""{"int":{"a":""") },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_gives_an_empty_store_and_an_error_line(string name, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(folder, "playerprefs.json"), bytes);
        using (var host = new HeadlessHost(new EngineOptions { DataPath = folder, LogToConsole = false }))
        {
            Assert.False(PlayerPrefs.HasKey("a"), name);
            PlayerPrefs.SetInt("after", 1);
            PlayerPrefs.Save();
        }
        Assert.Contains("PlayerPrefs:", File.ReadAllText(Path.Combine(folder, "engine.log")));
        using var again = new HeadlessHost(new EngineOptions { DataPath = folder, LogToConsole = false });
        Assert.Equal(1, PlayerPrefs.GetInt("after"));
    }
}
