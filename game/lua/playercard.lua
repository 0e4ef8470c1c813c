-- A player's card over the current screen: their name and server, opened from a chat link.
local UiKit = require("uikit")

local PlayerCard = {}

local PANEL = "templates/demo/PlayerCard.prefab"

function PlayerCard.show(name, server)
    PlayerCard.name, PlayerCard.server = name, server
    UiKit.showWindow(PlayerCard, PANEL, function(go)
        PlayerCard.go = go
        UiKit.setText(go, "Card/CloseButton/Text", 1018)
        UiKit.onClick(go, "Card/CloseButton", function() go:SetActive(false) end)
        PlayerCard.fill()
    end, PlayerCard.fill)
end

function PlayerCard.fill()
    UiKit.find(PlayerCard.go, "Card/Name", UI.Text).text = UI.Text.EscapeMarkup(PlayerCard.name)
    UiKit.find(PlayerCard.go, "Card/Server", UI.Text).text = PlayerCard.server or ""
    print("demo: player card " .. PlayerCard.name)
end

return PlayerCard
