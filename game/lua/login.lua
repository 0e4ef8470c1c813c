<<<<<<< HEAD
-- The login screen: the game servers of the "servers" table to choose from, the player's name
-- and "enter", which connects to the chosen server, logs in and opens the lobby.
local Tables = require("tables")
local UiKit = require("uikit")
local GameNet = require("gamenet")

local Login = { go = nil, server = nil, rows = {} }

local TEMPLATE = "templates/demo/LoginPanel.prefab"
local NAME_KEY, SERVER_KEY = "demo_login_name", "demo_login_server"
local ROW_NORMAL = Color(0.17, 0.24, 0.38, 1)
local ROW_CHOSEN = Color(0.25, 0.44, 0.77, 1)

function Login.show()
    if Login.go ~= nil then
        Login.go:SetActive(true)
        return
    end
    UiKit.open(TEMPLATE, Login.build)
end

function Login.build(go)
    Login.go = go
    if LoadingPanel.Instance then LoadingPanel.Instance:Hide() end
    UiKit.setText(go, "Title", 1008)
    UiKit.setText(go, "Frame/ServerTitle", 1003)
    UiKit.setText(go, "Frame/NameTitle", 1002)
    UiKit.setText(go, "Frame/NameInput/Placeholder", 1016)
    UiKit.setText(go, "Frame/EnterButton/Text", 1001)
    Login.input = UiKit.find(go, "Frame/NameInput", UI.InputField)
    Login.status = UiKit.find(go, "Frame/Status", UI.Text)
    Login.buildServerList()
    Login.input.text = PlayerPrefs.GetString(NAME_KEY, "")
    UiKit.onClick(go, "Frame/EnterButton", function() Login.enter() end)
    print("demo: login shown")
    Login.autoLogin()
end

-- Unattended runs (screenshots, smoke tests) log in by themselves:
-- NIMBUS_DEMO_LOGIN="name" or "name@server id".
function Login.autoLogin()
    local value = os.getenv("NIMBUS_DEMO_LOGIN")
    if value == nil or value == "" then return end
    local name, id = string.match(value, "^(.-)@(%d+)$")
    local server = id and Tables.get("servers")[tonumber(id)]
    if server then Login.choose(server) end
    Login.enter(name or value)
end

-- One row per server, copied from the hidden row of the template; the first one is chosen.
function Login.buildServerList()
    local template = Login.go.transform:Find("Frame/ServerList/ServerRow").gameObject
    for _, server in ipairs(Tables.get("servers")) do
        local row = Object.Instantiate(template, template.transform.parent)
        row.name = "Server" .. tostring(server.id)
        row:SetActive(true)
        UiKit.find(row, "Name", UI.Text).text = server.name
        UiKit.find(row, "Mark", UI.Text).text = string.upper(server.transport or "tcp")
        row:GetComponent(typeof(UI.Button)).onClick:AddListener(function() Login.choose(server) end)
        Login.rows[server] = row:GetComponent(typeof(UI.Image))
    end
    local servers = Tables.get("servers")
    Login.choose(servers[PlayerPrefs.GetInt(SERVER_KEY, 0)] or servers[1])
end

function Login.choose(server)
    Login.server = server
    for s, image in pairs(Login.rows) do
        image.color = s == server and ROW_CHOSEN or ROW_NORMAL
    end
end

function Login.say(textId, detail)
    Login.status.text = Tables.text(textId) .. (detail and (": " .. detail) or "")
end

-- Connects to the chosen server and logs in with the name typed; the lobby opens on the answer.
function Login.enter(name)
    name = name or Login.input.text
    name = string.match(name or "", "^%s*(.-)%s*$")
    if name == "" then
        Login.say(1011)
        return false
    end
    local server = Login.server
    if server == nil then
        Login.say(1003)
        return false
    end
    Login.name = name
    PlayerPrefs.SetString(NAME_KEY, name)
    PlayerPrefs.SetInt(SERVER_KEY, server.id)
    PlayerPrefs.Save()
    GameNet.on("login", function(body) Login.loggedIn(body) end)
    local ok, reason = GameNet.connect(server.transport, Login.onStatus)
    if not ok then
        print("demo: " .. reason)
        Login.say(1012)
        return false
    end
    Login.say(1006)
    return true
end

function Login.onStatus(state, message)
    if state == GameNet.CONNECTED then
        Login.say(1015)
        GameNet.send("login", Login.name)
    elseif state == GameNet.CONNECT_ERROR or state == GameNet.DISCONNECTED then
        print("demo: connection to " .. Login.server.name .. " ended: " .. tostring(message))
        Login.say(state == GameNet.CONNECT_ERROR and 1013 or 1007)
    end
end

function Login.loggedIn(body)
    print("demo: " .. body)
    Login.status.text = ""
    Login.go:SetActive(false)
    require("lobby").show(Login.name, Login.server)
=======
-- The demo's first screens: the login panel (server list, name field, enter), then a small main
-- screen with the player's name, the chat pushed by the server and a button that asks the HTTP
-- command endpoint.
local UIBuild = require("ui")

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

local function gateway()
    local fast = Util.GetFastIP()
    if fast == nil or fast == "" then return nil end
    local host, port = string.match(fast, "^(.+):(%d+)$")
    return host, tonumber(port)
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
        NetworkManager.instance.socket:Send(1, "login", state.player)
    end
end

local function enter()
    state.player = state.name.text ~= "" and state.name.text or "Player"
    local host, port = gateway()
    if not host then
        state.status.text = "no game server measured yet"
        return
    end
    state.status.text = Tables.text(1006, lang())
    local manager = NetworkManager.instance
    manager:SetWebSocket(false)
    manager:SetCallBack(net.onMsg, net.onEvent, net)
    manager.socket:Connect(host, port)
end

-- Enters with a name, as the "Enter" button does after typing it.
function Login.enter(name)
    state.name.text = name
    enter()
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
    UIBuild.button(rt, "Send", 270, -220, 160, 56, Tables.text(1004, lang()), function()
        if line.text ~= "" then
            NetworkManager.instance.socket:Send(2, "chat", line.text)
            line.text = ""
        end
    end)
    UIBuild.button(rt, "Ask", 300, 240, 240, 50, Tables.text(1005, lang()), function()
        state.http = state.http or HttpClient()
        state.http:SendGet(AppInfoCS.authHttp .. "/hello", "hello", "", false)
    end)
>>>>>>> main
end

return Login
