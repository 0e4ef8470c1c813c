-- The demo's first screens: the login panel (server list, name field, enter), then a small main
-- screen with the player's name, the chat pushed by the server and a button that asks the HTTP
-- command endpoint.
local UIBuild = require("ui")
local cjson = require("cjson")

local Login = {}
local net = { name = "net" }
local state = { panel = nil, main = nil, server = 1, player = "" }
local CONNECTED = 2   -- the connection event's status once the socket is open

local function uiRoot()
    return SceneLayer.instance.uiParent
end

local function lang()
    return AppConst.language == "zh_cn" and "zh_cn" or "en_us"
end

-- The game server's address for a transport, from the server directory's main document.
local function serverAddress(transport)
    local ok, doc = pcall(cjson.decode, AppConst.firstHttpData)
    local servers = ok and type(doc) == "table" and doc.game_servers or {}
    return servers[transport]
end

-- The client of the transport chosen at login.
local function client()
    local manager = NetworkManager.instance
    return manager.useWebSocket and manager.webSocket or manager.socket
end

local function addChat(line)
    if not state.chat then return end
    state.lines = state.lines or {}
    table.insert(state.lines, line)
    while #state.lines > 8 do table.remove(state.lines, 1) end
    state.chat.text = table.concat(state.lines, "\n")
end

function net.onMsg(self, cmd, bytes, text, serial)
    local body = text or bytes or ""
    if cmd == "login" then
        Login.showMain()
        addChat(body)
    elseif cmd == "chat" or cmd == "notice" then
        addChat(body)
    else
        addChat(cmd .. ": " .. tostring(body))
    end
end

function net.onEvent(self, status, message)
    if state.status then state.status.text = tostring(message) end
    if status == CONNECTED then
        client():Send(1, "login", state.player)
    end
end

local function enter()
    state.player = state.name.text ~= "" and state.name.text or "Player"
    local row = Tables.get("servers")[state.server]
    local transport = row and row.transport or "tcp"
    local address = serverAddress(transport)
    if not address or address == "" then
        state.status.text = "no game server address"
        return
    end
    state.status.text = Tables.text(1006, lang())
    local manager = NetworkManager.instance
    manager:SetWebSocket(transport == "ws")
    manager:SetCallBack(net.onMsg, net.onEvent, net)
    if transport == "ws" then
        manager.webSocket:Connect(address, 0)
    else
        local host, port = string.match(address, "^(.+):(%d+)$")
        manager.socket:Connect(host, tonumber(port))
    end
end

-- Picks a server of the list and enters with a name, as the buttons do after typing it.
function Login.enter(name, server)
    state.server = server or state.server
    state.name.text = name
    enter()
end

-- Sends a chat line; the server pushes it to every client.
function Login.say(text)
    if text ~= nil and text ~= "" then client():Send(2, "chat", text) end
end

-- The status line under the login panel's buttons.
function Login.statusText()
    return state.status and state.status.text or ""
end

-- The chat box's text ("" before the main screen).
function Login.chatText()
    return state.chat and state.chat.text or ""
end

function Login.show()
    LoadingPanel.Instance:Hide()
    local backdrop = UIBuild.stretch(uiRoot(), "Backdrop", Color(0.16, 0.36, 0.62, 1))
    local panel, rt = UIBuild.image(backdrop, "LoginPanel", 0, 0, 640, 420, Color(0.07, 0.13, 0.25, 0.95))
    state.panel = panel.gameObject
    UIBuild.text(rt, "Title", 0, 160, 600, 60, "NIMBUS", 48)
    UIBuild.text(rt, "ServerLabel", 0, 95, 600, 40, Tables.text(1003, lang()), 22)
    local servers = Tables.get("servers")
    for i, row in ipairs(servers) do
        local x = (i - (#servers + 1) / 2) * 260
        UIBuild.button(rt, "Server" .. i, x, 45, 240, 50, row.name, function()
            state.server = i
            state.status.text = row.name
        end)
    end
    state.name = UIBuild.input(rt, "Name", 0, -40, 420, 56, Tables.text(1002, lang()))
    UIBuild.button(rt, "Enter", 0, -120, 240, 60, Tables.text(1001, lang()), enter)
    state.status = UIBuild.text(rt, "Status", 0, -180, 600, 30, "", 20)
end

function Login.showMain()
    if state.main then return end
    if state.panel then state.panel:SetActive(false) end
    local main, rt = UIBuild.image(state.panel.transform.parent, "MainPanel", 0, 0, 900, 560, Color(0.07, 0.13, 0.25, 0.95))
    state.main = main.gameObject
    UIBuild.text(rt, "Player", -300, 240, 260, 50, state.player, 30, UI.TextAnchor.MiddleLeft)
    state.chat = UIBuild.text(rt, "Chat", 0, 20, 840, 340, "", 22, UI.TextAnchor.UpperLeft)
    local line = UIBuild.input(rt, "Line", -120, -220, 560, 56, "")
    state.line = line
    UIBuild.button(rt, "Send", 270, -220, 160, 56, Tables.text(1004, lang()), function()
        Login.say(line.text)
        line.text = ""
    end)
    UIBuild.button(rt, "Ask", 300, 240, 240, 50, Tables.text(1005, lang()), function()
        state.http = state.http or HttpClient()
        state.http:SendGet(AppInfoCS.authHttp .. "/hello", "hello", "", false)
    end)
end

return Login
