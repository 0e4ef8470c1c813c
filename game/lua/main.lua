-- The demo game's entry file: defines every function the framework calls by name.
Tables = require("tables")

Main = {}
SharpCall = {}

local started = false

function initialize()
    print("demo: initialize")
end

function Main.addExcel(bytes)
    Tables.add(bytes)
end

function Main.parseExcelData()
    Tables.parse()
    Main.tablesReady = true
    print("demo: parseExcelData, servers=" .. #Tables.get("servers"))
    if not started then
        started = true
        local registered, unregistered = pcall(function() require("fonts").register(require("uikit").showLabels) end)
        if not registered then print("demo: fonts not registered: " .. tostring(unregistered)) end
        local restored, failed = pcall(function() require("settings").restore() end)
        if not restored then print("demo: settings not restored: " .. tostring(failed)) end
        local kept, why = pcall(function() require("uikit").keepCurveLibrary() end)
        if not kept then print("demo: curve library failed: " .. tostring(why)) end
        local ok, err = pcall(function() require("login").show() end)
        if not ok then print("demo: login screen failed: " .. tostring(err)) end
    end
end

function SharpCall.getMsg(id)
    return Tables.text(id)
end

function SharpCall.onAndroidMsg(msg)
    print("demo: android message " .. tostring(msg))
end

function SharpCall.onHttpError(code)
    print("demo: http error " .. tostring(code))
end

function SharpCall.onUnityTrigger(info) end
-- presses on the city's buildings (never through the UI)
function SharpCall.onColliderMouseDown(go) require("city").colliderDown(go) end
function SharpCall.onColliderMouseDrag(go) end
function SharpCall.onColliderMouseUp(go) require("city").colliderUp(go) end

function toCSharpBtnClickCall(control) end
function toCSharpValueChangeCall(control) end

function OnApplicationPause(paused) end
function OnApplicationFocus(focused) end
function OnApplicationQuit()
    print("demo: quit")
end
