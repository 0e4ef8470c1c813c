using Nimbus.App.Tests.Boot;
using Nimbus.Engine;
using Nimbus.Engine.UI;

namespace Nimbus.App.Tests.Demo;

/// <summary>Marches on the world map against the local stack's game server, headless.</summary>
[Collection("Engine")]
public sealed class MarchTests : IAsyncLifetime
{
    private BootRig _rig = null!;

    public async Task InitializeAsync() => _rig = await BootRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private string Recent => string.Join("\n", _rig.Log.TakeLast(30));

    private static Transform Control(string screen, string path)
        => GameObject.Find(screen)?.transform.Find(path) ?? throw new Xunit.Sdk.XunitException(screen + "/" + path + " is not on screen");

    private static void Click(string screen, string path) => Control(screen, path).GetComponent<Button>()!.onClick.Invoke();

    private static bool Screen(string name) => GameObject.Find(name) is { activeInHierarchy: true };

    [Fact]
    public void A_battle_fought_while_the_player_is_in_the_city_is_shown_when_the_army_reaches_the_den()
    {
        _rig.Boot();
        Assert.True(_rig.RunUntil(() => Screen("LoginPanel")), Recent);
        Control("LoginPanel", "Frame/NameInput").GetComponent<InputField>()!.text = "Ada";
        Click("LoginPanel", "Frame/EnterButton");
        Assert.True(_rig.RunUntil(() => Screen("CityHud")), Recent);

        Click("CityHud", "BottomBar/MapButton");
        Assert.True(_rig.RunUntil(() => _rig.Logged("demo: army marches on Den3")), Recent);
        Click("MapPanel", "TopBar/BackButton");
        Assert.True(_rig.RunUntil(() => Screen("CityHud")), Recent);

        // the server fights the battle at the arrival; the army, off screen, has not got there yet
        Assert.True(_rig.RunUntil(() => _rig.Stack.Game.World.LastBattle("Ada") != null), Recent);
        _rig.Host!.RunFrames(30);
        Assert.False(Screen("BattleRoot"), "the battle opened over the city");
        Assert.True(Screen("CityHud"));

        Click("CityHud", "BottomBar/MapButton");
        Assert.True(_rig.RunUntil(() => Screen("BattleRoot")), "the battle once the army is there:\n" + Recent);
        var result = _rig.Stack.Game.World.LastBattle("Ada")!;
        Assert.True(_rig.RunUntil(() => _rig.Logged(" against Den3, camp fire particles")), Recent);
        Assert.Equal(result.Victory ? "Victory" : "Defeat", Control("BattlePanel", "Result").GetComponent<Text>()!.text);

        Click("BattlePanel", "Summary/BackButton");
        Assert.True(_rig.RunUntil(() => Screen("MapPanel")), Recent);
        Assert.StartsWith("Den3", Control("MapPanel", "TopBar/Status").GetComponent<Text>()!.text);
    }
}
