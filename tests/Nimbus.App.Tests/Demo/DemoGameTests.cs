/*
 * Plays whole sessions of the demo game in process: each test boots the rig, waits for the login
 * panel, logs in as Ada and works the city and chat screens by path. RunUntil and RunFrames
 * advance the game, so a test triggers something, pumps frames until the effect shows, then
 * asserts; log text is attached to many waits to explain a timeout. Where a second player is
 * needed, a ChatPeer logs in to the same game server, which lets a test check both what Ada's
 * screen shows and what really went over the wire.
 */
using Nimbus.App.Tests.Boot;
using Nimbus.Engine;
using Nimbus.Engine.UI;
using Nimbus.Framework.Script;

namespace Nimbus.App.Tests.Demo;

/// <summary>The demo game, headless, against the local stack: its screens driven through their own controls.</summary>
[Collection("Engine")]
public sealed class DemoGameTests : DemoTest
{
    /// <summary>
    /// Assigns the field's whole text directly, without key events or focus, so earlier content is
    /// replaced rather than appended to.
    /// </summary>
    private static void Type(string screen, string path, string text) => Control(screen, path).GetComponent<InputField>()!.text = text;

    /// <summary>
    /// Returns the log with its markup still in it, so expected player text has to go through
    /// Text.EscapeMarkup before it is compared.
    /// </summary>
    private static string ChatLog() => Control("ChatPanel", "ChatFrame/ChatLog").GetComponent<Text>()!.text;

    /// <summary>
    /// Runs once per server row, so the same conversation is proven over TCP and over WebSocket.
    /// The steps share one session and build on each other: the chat field and status line must be
    /// left empty by one step for the next.
    /// </summary>
    [Theory]
    [InlineData("Server1", "Cumulus (TCP)")]
    [InlineData("Server2", "Cirrus (WebSocket)")]
    public void Logs_in_chats_with_another_player_and_asks_the_http_server(string serverRow, string serverName)
    {
        _rig.Boot();
        Assert.True(_rig.RunUntil(() => Shown("LoginPanel")), "no login screen:\n" + Recent);
        // Bea is online before Ada enters, and stays connected until the test ends.
        using var bea = ChatPeer.Login(_rig.Stack.Urls["game"], "Bea");

        Click("LoginPanel", "Frame/ServerList/" + serverRow);
        // The surrounding spaces must be gone by the time the name reaches the HUD and the chat,
        // where plain "Ada" is expected.
        Type("LoginPanel", "Frame/NameInput", "  Ada ");
        Click("LoginPanel", "Frame/EnterButton");
        Assert.True(_rig.RunUntil(() => Shown("CityHud")), "no city:\n" + Recent);
        Assert.False(Shown("LoginPanel"));
        Assert.Equal(Text.EscapeMarkup("Ada"), Control("CityHud", "TopBar/PlayerName").GetComponent<Text>()!.text);
        Assert.Equal(serverName, Control("CityHud", "TopBar/ServerName").GetComponent<Text>()!.text);
        // the chat heard the server from the login on; its window opens from the city
        Click("CityHud", "BottomBar/ChatButton");
        Assert.True(_rig.RunUntil(() => Shown("ChatPanel")), "no chat:\n" + Recent);
        Assert.True(_rig.RunUntil(() => ChatLog().Contains("Ada joined")), ChatLog());

        bea.Send("chat", "hello <b>Ada</b>");
        // The name sits inside a colour and a link tag, hence the closing tags before the colon.
        // Had the typed <b> been passed on as live markup, this escaped form would not be found.
        string greeting = Text.EscapeMarkup("Bea") + "</href></color>: " + Text.EscapeMarkup("hello <b>Ada</b>");
        Assert.True(_rig.RunUntil(() => ChatLog().Contains(greeting)), "chat from the other player, tags shown as typed:\n" + ChatLog());

        Type("ChatPanel", "ChatInput", "hi Bea");
        Click("ChatPanel", "SendButton");
        Assert.True(_rig.RunUntil(() => bea.Received.Contains("chat Ada: hi Bea")), string.Join(" | ", bea.Received));
        Assert.Equal("", Control("ChatPanel", "ChatInput").GetComponent<InputField>()!.text);

        // Return sends, and the field stays focused for the next line
        var chat = Control("ChatPanel", "ChatInput").GetComponent<InputField>()!;
        // Typed text goes to the selected control, so the field is selected first. The loop does
        // not select it again: "two" gets in only if focus survived the Return after "one".
        Nimbus.Engine.EventSystems.EventSystem.current!.SetSelectedGameObject(chat.gameObject);
        foreach (string line in new[] { "one", "two" })
        {
            InputFeed.Text(line);
            // The text gets a frame of its own before Return is pressed.
            _rig.Host!.RunFrames(1);
            InputFeed.Key(KeyCode.Return, true);
            InputFeed.Key(KeyCode.Return, false);
            _rig.Host!.RunFrames(2);
            Assert.True(chat.isFocused, "focused after sending " + line);
        }
        Assert.True(_rig.RunUntil(() => bea.Received.Contains("chat Ada: two")), string.Join(" | ", bea.Received));
        // Needs no wait of its own: "one" was sent before "two", which has already arrived.
        Assert.Contains("chat Ada: one", bea.Received);

        // a line with an emoji is refused before it goes out, and stays in the field to be mended
        // (the button takes clicks a click interval apart)
        _rig.Host!.RunFrames(12);
        Type("ChatPanel", "ChatInput", "so happy \U0001F600");
        Click("ChatPanel", "SendButton");
        // Lets the status appear and also spaces this click from the next one on the same button.
        _rig.Host!.RunFrames(12);
        Assert.Equal("Emoji cannot be sent", Control("ChatPanel", "TopBar/Status").GetComponent<Text>()!.text);
        Assert.Equal("so happy \U0001F600", chat.text);
        // Has to come before the mended line is sent, since that one contains "so happy" too.
        Assert.DoesNotContain(bea.Received, r => r.Contains("so happy", StringComparison.Ordinal));
        Type("ChatPanel", "ChatInput", "so happy");
        Click("ChatPanel", "SendButton");
        Assert.True(_rig.RunUntil(() => bea.Received.Contains("chat Ada: so happy")), string.Join(" | ", bea.Received));
        Assert.Equal("", Control("ChatPanel", "TopBar/Status").GetComponent<Text>()!.text);

        Click("ChatPanel", "AskButton");
        Assert.True(_rig.RunUntil(() => ChatLog().Contains("Server: " + Text.EscapeMarkup("hello from Ada"))), "the HTTP command's answer:\n" + ChatLog() + "\n" + Recent);

        Click("ChatPanel", "TopBar/CloseButton");
        Assert.False(Shown("ChatPanel"));
        Assert.True(Shown("CityHud"));
    }

    [Fact]
    public void A_click_on_the_speakers_name_in_the_chat_opens_their_card()
    {
        // a player who has finished the first start's guide: its mask takes every click outside the step's target
        Directory.CreateDirectory(_rig.DataDir);
        // Written before Boot, so that the starting game finds it.
        File.WriteAllText(Path.Combine(_rig.DataDir, "playerprefs.json"), "{\"int\": {\"newUserStep\": 31}}");
        _rig.Boot();
        Assert.True(_rig.RunUntil(() => Shown("LoginPanel")), "no login screen:\n" + Recent);
        using var bea = ChatPeer.Login(_rig.Stack.Urls["game"], "Bea");
        Type("LoginPanel", "Frame/NameInput", "Ada");
        Click("LoginPanel", "Frame/EnterButton");
        Assert.True(_rig.RunUntil(() => Shown("CityHud")), "no city:\n" + Recent);
        Click("CityHud", "BottomBar/ChatButton");
        Assert.True(_rig.RunUntil(() => Shown("ChatPanel")), "no chat:\n" + Recent);
        Assert.True(_rig.RunUntil(() => ChatLog().Contains("Ada joined")), ChatLog());
        bea.Send("chat", "meet me at 12,8");
        // Waits for the words only, because the coordinate after them becomes a link and is
        // wrapped in markup.
        Assert.True(_rig.RunUntil(() => ChatLog().Contains("meet me at")), ChatLog());
        _rig.Host!.RunFrames(2);

        // a real click: the pointer moves over the name, the button goes down and up within one frame
        var log = Control("ChatPanel", "ChatFrame/ChatLog").GetComponent<Nimbus.Framework.UI.HrefText>()!;
        // The line holds two links, the speaker and the coordinate; the prefix picks the speaker.
        // Single also fails if another line carried a player link.
        var link = Assert.Single(log.hrefInfos, h => h.url.StartsWith("player:", StringComparison.Ordinal));
        // One box means the name is not broken across lines, so its centre lies on the name.
        var box = Assert.Single(link.boxes);
        var camera = log.canvas!.rootCanvas.worldCamera;
        var centre = log.rectTransform.TransformPoint(new System.Numerics.Vector3(box.center, 0));
        // The box is in the text's local space: it goes to world space first, then through the
        // canvas camera to the screen pixels the pointer uses.
        InputFeed.MouseMove(RectTransformUtility.WorldToScreenPoint(camera, centre));
        _rig.Host!.RunFrames(1);
        InputFeed.MouseButton(0, true);
        InputFeed.MouseButton(0, false);
        Assert.True(_rig.RunUntil(() => Shown("PlayerCard")), "no player card:\n" + Recent);
        Assert.True(_rig.Logged("demo: player card Bea"), Recent);
    }

    [Fact]
    public void Login_needs_a_name_and_remembers_the_last_one()
    {
        _rig.Boot();
        Assert.True(_rig.RunUntil(() => Shown("LoginPanel")), Recent);
        Type("LoginPanel", "Frame/NameInput", "   ");
        Click("LoginPanel", "Frame/EnterButton");
        _rig.Host!.RunFrames(5);
        Assert.Equal("Enter a name first", Control("LoginPanel", "Frame/Status").GetComponent<Text>()!.text);
        Assert.False(Shown("CityHud"));

        // Server2 is picked so that the transport read after the restart shows the server was
        // remembered along with the name.
        Click("LoginPanel", "Frame/ServerList/Server2");
        var name = Control("LoginPanel", "Frame/NameInput").GetComponent<InputField>()!;
        name.text = "Ada";
        name.onSubmit.Invoke(name.text);   // the return key in the name field enters too
        Assert.True(_rig.RunUntil(() => Shown("CityHud")), Recent);

        // Boots again on the same rig, so what the first run saved is there to be read.
        _rig.Boot();
        Assert.True(_rig.RunUntil(() => Shown("LoginPanel")), Recent);
        Assert.Equal("Ada", Control("LoginPanel", "Frame/NameInput").GetComponent<InputField>()!.text);
        var state = ScriptHost.GetMainState()!;
        Assert.Equal("ws", state.DoString("return require('login').server.transport")[0]);
    }

    [Fact]
    public void Lost_connection_is_shown_in_the_city_and_the_chat_keeps_what_was_typed()
    {
        _rig.Boot();
        Assert.True(_rig.RunUntil(() => Shown("LoginPanel")), Recent);
        Click("LoginPanel", "Frame/ServerList/Server1");
        Type("LoginPanel", "Frame/NameInput", "Ada");
        Click("LoginPanel", "Frame/EnterButton");
        Assert.True(_rig.RunUntil(() => Shown("CityHud")), Recent);

        // ToArray starts each close exactly once; left lazy, the query would call CloseAsync again
        // at each enumeration below.
        var closing = _rig.Stack.Game.Sessions.Select(session => session.CloseAsync()).ToArray();
        // Keeps the client's frames running while the server closes, instead of blocking on the
        // tasks. IsCompleted is true for a failed task as well, so success is asserted separately.
        Assert.True(_rig.RunUntil(() => closing.All(task => task.IsCompleted)), Recent);
        Assert.All(closing, task => Assert.True(task.IsCompletedSuccessfully));
        Assert.True(_rig.RunUntil(() => Control("CityHud", "Status").GetComponent<Text>()!.text == "Disconnected"), Recent);
        Click("CityHud", "BottomBar/ChatButton");
        Assert.True(_rig.RunUntil(() => Shown("ChatPanel")), Recent);
        Type("ChatPanel", "ChatInput", "anyone?");
        Click("ChatPanel", "SendButton");
        // Read straight after the click with no frame in between: the refusal happens within the
        // click itself.
        Assert.Equal("anyone?", Control("ChatPanel", "ChatInput").GetComponent<InputField>()!.text);
        Assert.Equal("Disconnected", Control("ChatPanel", "TopBar/Status").GetComponent<Text>()!.text);
    }
}
