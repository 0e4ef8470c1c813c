-- The login screen: the game servers of the "servers" table to choose from, the player's name
-- and "enter", which connects to the chosen server, logs in and opens the main city.
local Tables = require("tables")
local UiKit = require("uikit")
local GameNet = require("gamenet")

local Login = { go = nil, server = nil, rows = {} }

local TEMPLATE = "templates/demo/LoginPanel.prefab"
local NAME_KEY, SERVER_KEY = "demo_login_name", "demo_login_server"
local USER_INITED_KEY = "userinfo_inited"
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
    Login.input.onSubmit:AddListener(function() Login.enter() end)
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
        row:GetComponent(typeof(UI.Button)):AddListener(function() Login.choose(server) end)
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

-- Connects to the chosen server and logs in with the name typed; the city opens on the answer.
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
    -- this device has logged in: it no longer counts as a new user's at the next start
    PlayerPrefs.SetInt(USER_INITED_KEY, 1)
    PlayerPrefs.Save()
    require("hub").enter(Login.name, Login.server, body)
end

return Login
