-- The game connection: one client (TCP or WebSocket) through the network manager, UTF-8 text
-- bodies, serial numbers for requests, and the server's commands handed to listeners by name.
local cjson = require("cjson.safe")

local GameNet = { serial = 0, listeners = {}, onStatus = nil, client = nil }

-- What the client reports about its connection (the framework's socket states).
GameNet.DISCONNECTED, GameNet.CONNECTING, GameNet.CONNECTED, GameNet.CONNECT_ERROR = 0, 1, 2, 3

-- Commands the server sends without being asked: their codes must decode to these names.
local PUSHED = { "notice", "chat", "battle" }

-- "host:port" or "[v6]:port" -> host, port
local function splitHostPort(address)
    local host, port = string.match(address or "", "^(.+):(%d+)$")
    if not host then return nil end
    return (string.gsub(host, "^%[(.*)%]$", "%1")), tonumber(port)
end

-- Where the game server listens for a transport: for TCP the gateway the start-up's probe found
-- fastest, else (and for WebSocket) the address the server directory's "game_servers" names.
function GameNet.address(transport)
    if transport ~= "ws" then
        local host, port = splitHostPort(Util.GetFastIP())
        if host then return host, port end
    end
    local doc = cjson.decode(AppConst.firstHttpData or "")
    local servers = type(doc) == "table" and doc.game_servers or nil
    local address = type(servers) == "table" and servers[transport] or nil
    if type(address) ~= "string" or address == "" then return nil end
    if transport == "ws" then return address, 0 end
    return splitHostPort(address)
end

-- Closes any earlier connection and connects over the transport ("tcp" or "ws").
-- onStatus(state, message) hears every change; false and a reason when no address is known.
function GameNet.connect(transport, onStatus)
    local host, port = GameNet.address(transport)
    if not host then return false, "no address for " .. tostring(transport) end
    local manager = NetworkManager.instance
    GameNet.close()
    local useWebSocket = transport == "ws"
    manager:SetWebSocket(useWebSocket)
    manager:SetCallBack(GameNet.onMessage, GameNet.onEvent, GameNet)
    local client = useWebSocket and manager.webSocket or manager.socket
    for _, cmd in ipairs(PUSHED) do client:AddPushCmdToCrcChache(cmd) end
    GameNet.client, GameNet.onStatus, GameNet.transport = client, onStatus, transport
    client:Connect(host, port)
    return true
end

function GameNet.close()
    GameNet.client, GameNet.up = nil, false
    if NetworkManager.instance then NetworkManager.instance:Destroy() end
end

function GameNet.connected()
    return GameNet.client ~= nil and GameNet.client.Connected
end

-- Sends a request; its answer carries the returned serial number.
function GameNet.send(cmd, text)
    if not GameNet.connected() then return nil end
    GameNet.serial = GameNet.serial + 1
    GameNet.client:Send(GameNet.serial, cmd, text or "")
    return GameNet.serial
end

-- Sends an HTTP command to the account server; its answer arrives like a game message.
function GameNet.post(cmd, text)
    HttpClient.GetInstance():SendPost(AppInfoCS.authHttp, cmd, text or "", "0")
end

-- listener(body, serial) for every message named cmd; one listener per command.
function GameNet.on(cmd, listener)
    GameNet.listeners[cmd] = listener
end

function GameNet.onMessage(_, cmd, body, text, serial)
    local listener = GameNet.listeners[cmd]
    if listener then
        listener(body or text or "", serial or 0)
    else
        print("gamenet: no listener for " .. tostring(cmd))
    end
end

function GameNet.onEvent(_, state, message)
    print("gamenet: state " .. tostring(state) .. " " .. tostring(message))
    GameNet.up = state == GameNet.CONNECTED
    if GameNet.onStatus then GameNet.onStatus(state, message) end
end

-- A connection the server ends is not reported as an event: the client only stops counting as
-- connected. Each frame looks for that and reports it like any other disconnection.
function GameNet.watch()
    if GameNet.up and not GameNet.connected() then
        GameNet.onEvent(nil, GameNet.DISCONNECTED, "connection lost")
    end
end

UpdateBeat:Add(GameNet.watch)

return GameNet
