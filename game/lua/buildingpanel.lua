-- The panel of a tapped building: its name in an outlined title, its level from the game server, its description
-- from the data tables, and elastic buttons: Upgrade, the building's own action (when it has one) and Close.
local Tables = require("tables")
local UiKit = require("uikit")
local CityState = require("citystate")

local BuildingPanel = {}

local TEMPLATE = "templates/city/BuildingPanel.prefab"

-- What the server says when it refuses, as the texts table has it.
local REFUSALS = { ["upgrade the town hall first"] = 1228, ["already at the top level"] = 1229 }

-- Opens the panel for a building row; handlers: shown() once it shows the row, act(action) for the action button,
-- upgrade(key) when an upgrade was asked for, closed().
function BuildingPanel.show(row, handlers)
    BuildingPanel.row, BuildingPanel.handlers = row, handlers
    UiKit.showWindow(BuildingPanel, TEMPLATE, BuildingPanel.build, BuildingPanel.fill)
end

function BuildingPanel.build(go)
    BuildingPanel.go = go
    UiKit.setText(go, "Card/UpgradeButton/Text", 1220)
    UiKit.setText(go, "Card/CloseButton/Text", 1226)
    UiKit.onClick(go, "Card/UpgradeButton", BuildingPanel.upgrade)
    UiKit.onClick(go, "Card/ActionButton", function() BuildingPanel.handlers.act(BuildingPanel.row.action) end)
    UiKit.onClick(go, "Card/CloseButton", BuildingPanel.close)
    BuildingPanel.fill()
end

function BuildingPanel.isOpen()
    return BuildingPanel.go ~= nil and BuildingPanel.go.activeSelf
end

-- The panel's controls for a guide to point at ("UpgradeButton", "CloseButton"...).
function BuildingPanel.control(name)
    return BuildingPanel.go.transform:Find("Card/" .. name).gameObject
end

function BuildingPanel.fill()
    local go, row = BuildingPanel.go, BuildingPanel.row
    UiKit.setText(go, "Card/Title", row.name)
    UiKit.setText(go, "Card/Description", row.description)
    local action = go.transform:Find("Card/ActionButton").gameObject
    action:SetActive(row.action ~= nil)
    if row.action then UiKit.setText(go, "Card/ActionButton/Text", row.actionText) end
    BuildingPanel.showLevel()
    UiKit.find(go, "Card/Status", UI.Text).text = ""
    print("demo: building panel " .. row.key .. " level " .. CityState.level(row.key))
    BuildingPanel.handlers.shown()
end

function BuildingPanel.showLevel()
    UiKit.find(BuildingPanel.go, "Card/Level", UI.Text).text = Tables.text(1225) .. " " .. CityState.level(BuildingPanel.row.key)
end

function BuildingPanel.upgrade()
    local key = BuildingPanel.row.key
    if not CityState.upgrade(key) then
        UiKit.find(BuildingPanel.go, "Card/Status", UI.Text).text = Tables.text(1007)
        return
    end
    BuildingPanel.handlers.upgrade(key)
end

-- The server's answer to an upgrade: the new level, or why not.
function BuildingPanel.answered(upgraded, refused)
    if not BuildingPanel.isOpen() then return end
    BuildingPanel.showLevel()
    local status = UiKit.find(BuildingPanel.go, "Card/Status", UI.Text)
    if upgraded == BuildingPanel.row.key then
        status.text = Tables.text(1227) .. " " .. CityState.level(upgraded)
    elseif refused then
        status.text = REFUSALS[refused] and Tables.text(REFUSALS[refused]) or UI.Text.EscapeMarkup(refused)
    end
end

function BuildingPanel.close()
    if not BuildingPanel.isOpen() then return end
    BuildingPanel.go:SetActive(false)
    BuildingPanel.handlers.closed()
end

return BuildingPanel
