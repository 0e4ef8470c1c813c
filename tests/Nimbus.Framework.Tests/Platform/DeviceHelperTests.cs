using Nimbus.Engine;
using Nimbus.Framework.Json;
using Nimbus.Framework.Platform;
using Nimbus.Framework.Tests.Boot;

namespace Nimbus.Framework.Tests.Platform;

[Collection("Engine")]
public sealed class DeviceHelperTests
{
    [Theory]
    [InlineData(4500f, 4500f)]
    [InlineData(9999f, 9999f)]
    [InlineData(450000f, 450f)]
    public void Currents_above_ten_thousand_are_microamperes(float reading, float milliamperes)
    {
        Assert.Equal(milliamperes, Power.ToMA(reading));
    }

    [Fact]
    public void The_battery_is_read_through_the_host_battery_service()
    {
        using var config = new ConfigFixture(PlatformProfile.Android);
        AndroidUtil.Host = new SimulatedHostApplication(MyJson.Parse(
            "{\"identifier\":\"com.nimbus.test\",\"battery\":{\"charge_counter\":3000000,\"current_now\":450000,\"capacity\":75,\"voltage\":3850}}"));
        Assert.Equal(4000, Power.capacity);
        Assert.Equal(450f, Power.electricity);
        Assert.Equal(3.85f, Power.voltage, 4);
    }

    [Fact]
    public void The_battery_overlay_samples_the_current_once_a_second()
    {
        using var config = new ConfigFixture(PlatformProfile.Android);
        AndroidUtil.Host = new SimulatedHostApplication(MyJson.Parse(
            "{\"identifier\":\"com.nimbus.test\",\"battery\":{\"charge_counter\":3000000,\"current_now\":450000,\"capacity\":75,\"voltage\":3850}}"));
        var overlay = new GameObject("battery").AddComponent<BatteryPower>();
        config.Host.RunFrames(20, 0.1);
        Assert.Equal(450f, overlay.e);
        Assert.InRange(overlay.t, 1f, 2f);
    }

    [Fact]
    public void Host_calls_off_Android_return_at_once_and_on_Android_reach_the_host()
    {
        using var desktop = new ConfigFixture(PlatformProfile.Desktop);
        using (var log = new LogCapture())
        {
            Assert.True(AndroidUtil.CallAndroid("vibrate"));
            Assert.Equal("", AndroidUtil.CallAndroidBack("getOAID"));
            Util.DeviceVibrate();
            Assert.Empty(log.Lines);
        }

        using var android = new ConfigFixture(PlatformProfile.Android);
        var host = new SimulatedHostApplication(MyJson.Parse("{\"identifier\":\"com.nimbus.test\",\"answers\":{\"getOAID\":\"oaid-1\"}}"));
        AndroidUtil.Host = host;
        using var calls = new LogCapture();
        Assert.True(AndroidUtil.CallAndroid("killProcess"));
        Assert.Equal("oaid-1", AndroidUtil.CallAndroidBack("getOAID"));
        Assert.Equal("", AndroidUtil.CallAndroidBack("unknownMethod"));
        AndroidUtil.CallAndroidStatic("com.nimbus.Push", "setTags", "vip");
        Assert.Equal("", AndroidUtil.CallAndroidStaticBack("com.nimbus.Push", "missing"));
        Util.DeviceVibrate();
        Assert.Equal(["killProcess", "com.nimbus.Push.setTags", "vibrate"], host.Calls);
        Assert.Contains(calls.Texts(LogType.Log), t => t.StartsWith("[F]") && t.EndsWith("CallAndroidStatic2:com.nimbus.Push_setTags"));
        Assert.Contains(calls.Texts(LogType.Error), t => t.StartsWith("调用安卓static程序出错:com.nimbus.Push"));
        Assert.Contains(calls.Texts(LogType.Error), t => t.StartsWith("调用安卓程序出错:"));
    }

    [Fact]
    public void The_clipboard_holds_text()
    {
        using var host = new HeadlessHost();
        ClipBoard.SetText("邀请码 42");
        Assert.Equal("邀请码 42", ClipBoard.GetText());
    }
}
