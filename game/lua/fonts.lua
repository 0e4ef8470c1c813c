-- The UI fonts per language, kept by the framework's FontManager: DejaVu Sans (art/fonts) for
-- English, the client's own CJK font (the one every text starts with) for Simplified Chinese.
-- A language switch gives each text the font of its kind in the new language, except a text
-- whose font is on the manager's ignore list.
local Fonts = {}

local ENGLISH = { regular = "art/fonts/DejaVuSans.ttf", bold = "art/fonts/DejaVuSans-Bold.ttf" }

local function manager()
    if FontManager.instance == nil then GameObject("FontManager"):AddComponent(typeof(FontManager)) end
    return FontManager.instance
end

-- Registers the fonts of both languages; the English ones load from their bundle, and
-- onLoaded runs as each of them arrives.
function Fonts.register(onLoaded)
    local fonts = manager()
    fonts:AddFont("zh_cn", "regular", Font.defaultFont)
    fonts:AddFont("zh_cn", "bold", Font.defaultFont)
    for kind, path in pairs(ENGLISH) do
        ResourceManager.instance:LoadAsset(path, typeof(Font), nil, function(font)
            fonts:AddFont("en_us", kind, font)
            print("demo: font en_us " .. kind .. " " .. font.name)
            onLoaded()
        end)
    end
end

-- Gives label the font of its kind (bold or regular) in the language code, unless its font is one to keep.
function Fonts.apply(label, code)
    local fonts = manager()
    local current = label.font
    if current ~= nil and fonts:IsIgnoreReplaceFont(current.name) then return end
    local kind = label.fontStyle == FontStyle.Bold and "bold" or "regular"
    local font = fonts:GetFont(kind, code)
    if font ~= nil then label.font = font end
end

return Fonts
