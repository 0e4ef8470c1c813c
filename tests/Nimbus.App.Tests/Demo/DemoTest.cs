using Nimbus.App.Tests.Boot;
using Nimbus.Engine;
using Nimbus.Engine.UI;
using Nimbus.Framework;

namespace Nimbus.App.Tests.Demo;

/// <summary>
/// A test of the demo game, headless against a local stack of its own: the rig, a <see cref="Player"/> that plays
/// through the input feed, and the screens' controls found by screen and path (pressed here through their click events).
/// </summary>
public abstract class DemoTest : IAsyncLifetime
{
    /// <summary>The milestone the city guide's last step records: a player past it sees no guide.</summary>
    protected const int GuideDone = 31;

    protected BootRig _rig = null!;
    private protected Player _player = null!;

    public virtual async Task InitializeAsync()
    {
        _rig = await BootRig.StartAsync();
        _player = new Player(_rig);
    }

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>The last log lines, for failure messages.</summary>
    protected string Recent => _player.Recent();

    protected static Transform Control(string screen, string path)
        => GameObject.Find(screen)?.transform.Find(path) ?? throw new Xunit.Sdk.XunitException(screen + "/" + path + " is not on screen");

    protected static void Click(string screen, string path) => Control(screen, path).GetComponent<Button>()!.onClick.Invoke();

    protected static bool Shown(string name) => Player.Shown(name);

    /// <summary>Makes the player one who has been here before: the first start's guide in the city is behind them.</summary>
    protected static void AsReturningPlayer() => AppConst.newUserStep = GuideDone;
}
