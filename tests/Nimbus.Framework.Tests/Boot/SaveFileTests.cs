using Nimbus.Engine;

namespace Nimbus.Framework.Tests.Boot;

[Collection("Engine")]
public class SaveFileTests
{
    private sealed class Alert : IDiskFullAlert
    {
        public int Shown;
        public Action? Answer;
        public void Show(Action onAnswer)
        {
            Shown++;
            Answer = onAnswer;
        }
    }

    private sealed class Analytics : IAnalyticsEvents
    {
        public readonly List<string> Events = [];
        public void TrackEvent(string eventName, IReadOnlyDictionary<string, object?>? properties) => Events.Add(eventName);
    }

    [Fact]
    public void Saves_into_a_missing_folder_and_replaces_an_existing_file()
    {
        using var config = new ConfigFixture();
        string path = Path.Combine(config.DataPath, "a", "b", "files.txt");
        Assert.True(Util.SaveFile(path, [1, 2, 3]));
        Assert.True(Util.SaveFile(path, [9]));
        Assert.Equal([9], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_failed_save_keeps_the_previous_file_and_is_logged()
    {
        using var config = new ConfigFixture();
        string path = Path.Combine(config.DataPath, "files.txt");
        Assert.True(Util.SaveFile(path, [1, 2, 3]));
        Directory.CreateDirectory(path + ".saving");   // the temporary file cannot be created
        using var log = new LogCapture();
        Assert.False(Util.SaveFile(path, [4]));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Contains(log.Texts(LogType.Error), t => t.StartsWith("保存文件失败："));
        Assert.False(AppConst.isDiskFull);
    }

    [Fact]
    public void The_systems_own_no_space_error_is_a_full_disk()
    {
        // The kernel answers every write to /dev/full with ENOSPC.
        IOException full = Assert.ThrowsAny<IOException>(() =>
        {
            using var stream = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            stream.Write(new byte[16]);
            stream.Flush();
        });
        Assert.True(Util.IsDiskFull(full));
        Assert.True(Util.IsDiskFull(new Exception("wrapped", full)));
        Assert.True(Util.IsDiskFull(new IOException("Disk full. Path /x")));
        Assert.False(Util.IsDiskFull(new IOException("Sharing violation", 11)));
        Assert.False(Util.IsDiskFull(new UnauthorizedAccessException("no")));
    }

    [Fact]
    public void A_full_disk_shows_one_alert_records_one_event_and_its_answer_quits()
    {
        using var config = new ConfigFixture();
        var alert = new Alert();
        var analytics = new Analytics();
        Util.diskFullAlert = alert;
        Util.analytics = analytics;
        int quits = 0;
        Application.quitting += () => quits++;
        using var log = new LogCapture();
        Util.OnDiskFull();
        Util.OnDiskFull();
        Assert.True(AppConst.isDiskFull);
        Assert.Equal(1, alert.Shown);
        Assert.Equal(["disk_full"], analytics.Events);
        Assert.Single(log.Texts(LogType.Warning), t => t.EndsWith(" 设备内存不足，请先清理内存"));

        config.Host.Step();
        Assert.Equal(0, quits);
        alert.Answer!();
        config.Host.Step();
        Assert.Equal(1, quits);
    }

    [Fact]
    public void The_boot_alert_tells_of_the_full_disk_and_its_button_quits()
    {
        using var config = new ConfigFixture();
        BootScreenFixture.Register();
        int quits = 0;
        Application.quitting += () => quits++;
        Util.OnDiskFull();
        var alert = Nimbus.Framework.Boot.AlertPanel.Instance;
        var texts = Nimbus.Framework.I18n.Language.GetInstance();
        Assert.Equal(texts.GetMsg(Nimbus.Framework.I18n.EMsgKey.DiskFull), alert._txtContent!.text);
        Assert.Equal(texts.GetMsg(Nimbus.Framework.I18n.EMsgKey.QuitGame), alert._txtBtnConfirmCenter!.text);
        alert._btnConfirmCenter!.onClick.Invoke();
        config.Host.Step();
        Assert.Equal(1, quits);
    }

    [Fact]
    public void Without_its_template_the_log_viewer_is_reported_missing()
    {
        using var config = new ConfigFixture(PlatformProfile.Desktop, editor: true);
        using var log = new LogCapture();
        Util.CheckShowReport();
        Assert.Contains("[F]" + MyLog.GetRichText("load reporter failed.", null), log.Texts(LogType.Log));
        Assert.Null(Util.reporterGo);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_log_viewer_is_created_once_when_asked_for(bool editor, bool enableReporter)
    {
        using var config = new ConfigFixture(PlatformProfile.Desktop, editor);
        Resources.Register("Reporter", () => new GameObject("ReporterTemplate"));
        AppConst.enableReporter = enableReporter;
        using var log = new LogCapture();
        Util.CheckShowReport();
        GameObject? first = Util.reporterGo;
        Util.CheckShowReport();
        Assert.NotNull(first);
        Assert.Same(first, Util.reporterGo);
        Assert.Equal("Reporter", first!.name);
        Assert.True(first.activeSelf);
        Assert.Single(log.Texts(LogType.Log), t => t.Contains("load reporter success."));
    }

    [Fact]
    public void The_log_viewer_stays_away_unless_asked_for()
    {
        using var config = new ConfigFixture(PlatformProfile.Desktop);
        Resources.Register("Reporter", () => new GameObject("ReporterTemplate"));
        using var log = new LogCapture();
        Util.CheckShowReport();
        Assert.Null(Util.reporterGo);
        Assert.Equal([MyLog.GetRichText("in CheckShowReport", null)], log.Texts(LogType.Log));
    }
}
