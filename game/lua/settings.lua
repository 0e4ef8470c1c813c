-- The settings window over the current screen: the language (English or Simplified Chinese, every
-- screen's texts change at once), the sound volume (kept between runs) and the in-game log viewer.
local UiKit = require("uikit")
local Tables = require("tables")

local Settings = {}

local PANEL = "templates/demo/SettingsPanel.prefab"
local LANGUAGES = { "en_us", "zh_cn" }
local VOLUME_KEY = "demo_volume"
local LANGUAGE_KEY = "demo_language"

-- The choices kept from the last run, applied at start before any screen shows.
function Settings.restore()
    AudioListener.volume = PlayerPrefs.GetFloat(VOLUME_KEY, 1)
    local kept = PlayerPrefs.GetString(LANGUAGE_KEY, "")
    if kept ~= "" then UiKit.setLanguage(kept) end
end

-- Opens the window; onClose runs when its Back button closes it.
function Settings.show(onClose)
    Settings.onClose = onClose
    UiKit.showWindow(Settings, PANEL, Settings.build)
end

function Settings.build(go)
    Settings.go = go
    UiKit.setText(go, "Window/Title", 1021)
    UiKit.setText(go, "Window/LanguageLabel", 1022)
    UiKit.setText(go, "Window/LanguageButton/Text", 1023)
    UiKit.setText(go, "Window/VolumeLabel", 1024)
    UiKit.setText(go, "Window/LogLabel", 1025)
    UiKit.setText(go, "Window/LogButton/Text", 1026)
    UiKit.setText(go, "Window/BackButton/Text", 1018)
    UiKit.onClick(go, "Window/LanguageButton", Settings.nextLanguage)
    UiKit.onClick(go, "Window/LogButton", Settings.openLog)
    UiKit.onClick(go, "Window/BackButton", Settings.close)
    local slider = UiKit.find(go, "Window/VolumeSlider", UI.Slider)
    Settings.volumeText = UiKit.find(go, "Window/VolumeValue", UI.Text)
    slider.value = AudioListener.volume
    Settings.showVolume(slider.value)
    slider:AddListener(Settings.setVolume)
    print("demo: settings shown")
    -- NIMBUS_DEMO_LANGUAGE=zh_cn switches the language once the window is there
    local asked = os.getenv("NIMBUS_DEMO_LANGUAGE")
    if asked ~= nil and asked ~= Tables.language then Settings.setLanguage(asked) end
end

function Settings.close()
    Settings.go:SetActive(false)
    if Settings.onClose then Settings.onClose() end
end

function Settings.nextLanguage()
    Settings.setLanguage(Tables.language == LANGUAGES[1] and LANGUAGES[2] or LANGUAGES[1])
end

function Settings.setLanguage(code)
    UiKit.setLanguage(code)
    PlayerPrefs.SetString(LANGUAGE_KEY, code)
end

function Settings.setVolume(_, value)
    AudioListener.volume = value
    PlayerPrefs.SetFloat(VOLUME_KEY, value)
    Settings.showVolume(value)
end

function Settings.showVolume(value)
    Settings.volumeText.text = tostring(math.floor(value * 100 + 0.5))
end

-- The framework's log viewer: created on first use, it shows its counter and opens from it.
function Settings.openLog()
    AppConst.enableReporter = true
    Util.CheckShowReport()
    print("demo: log viewer " .. tostring(GameObject.Find("Reporter") ~= nil))
end

return Settings
