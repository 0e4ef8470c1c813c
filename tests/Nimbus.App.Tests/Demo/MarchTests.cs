/*
 * Sends an army to a den, goes back to the city while it marches, and checks that the battle opens
 * only after the map is shown again. Buttons are pressed through their click events, but the den
 * is a scene object and is tapped at its screen position. The server's LastBattle tells the test
 * both when the battle has been fought and how it ended.
 */
using Nimbus.App.Tests.Boot;
using Nimbus.Engine;
using Nimbus.Engine.UI;
using Nimbus.Framework;

namespace Nimbus.App.Tests.Demo;

/// <summary>Marches on the world map against the local stack's game server, headless.</summary>
[Collection("Engine")]
public sealed class MarchTests : DemoTest
{
    [Fact]
    public void A_battle_fought_while_the_player_is_in_the_city_is_shown_when_the_army_reaches_the_den()
    {
        _rig.Boot();
        Assert.True(_rig.RunUntil(() => Shown("LoginPanel")), Recent);
        AsReturningPlayer();
        Control("LoginPanel", "Frame/NameInput").GetComponent<InputField>()!.text = "Ada";
        Click("LoginPanel", "Frame/EnterButton");
        Assert.True(_rig.RunUntil(() => Shown("CityHud")), Recent);

        Click("CityHud", "BottomBar/MapButton");
        _player.TapDen("Den3");
        Click("MapPanel", "TopBar/BackButton");
        Assert.True(_rig.RunUntil(() => Shown("CityHud")), Recent);

        // the server fights the battle at the arrival; the army, off screen, has not got there yet
        Assert.True(_rig.RunUntil(() => _rig.Stack.Game.World.LastBattle("Ada") != null), Recent);
        // Gives the client time to open the battle by mistake, so the next two checks cover more
        // than the frame in which the server finished.
        _rig.Host!.RunFrames(30);
        Assert.False(Shown("BattleRoot"), "the battle opened over the city");
        Assert.True(Shown("CityHud"));

        Click("CityHud", "BottomBar/MapButton");
        Assert.True(_rig.RunUntil(() => Shown("BattleRoot")), "the battle once the army is there:\n" + Recent);
        // The expected outcome is read from the server, so the test holds whichever side wins.
        var result = _rig.Stack.Game.World.LastBattle("Ada")!;
        Assert.True(_rig.RunUntil(() => _rig.Logged(" against Den3, camp fire particles")), Recent);
        Assert.Equal(result.Victory ? "Victory" : "Defeat", Control("BattlePanel", "Result").GetComponent<Text>()!.text);

        Click("BattlePanel", "Summary/BackButton");
        Assert.True(_rig.RunUntil(() => Shown("MapPanel")), Recent);
        Assert.StartsWith("Den3", Control("MapPanel", "TopBar/Status").GetComponent<Text>()!.text);
    }
}
