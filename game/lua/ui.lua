-- Small helpers that build UI objects from code under the scene's UI layer.
local UIBuild = {}

local uiLayer = LayerMask.NameToLayer("UI")

function UIBuild.node(parent, name, x, y, w, h)
    local go = GameObject(name)
    go.layer = uiLayer
    local rt = go:AddComponent(typeof(RectTransform))
    rt:SetParent(parent, false)
    rt.anchorMin = Vector2(0.5, 0.5)
    rt.anchorMax = Vector2(0.5, 0.5)
    rt.anchoredPosition = Vector2(x, y)
    rt.sizeDelta = Vector2(w, h)
    return go, rt
end

-- A full-screen image filling its parent.
function UIBuild.stretch(parent, name, color)
    local img, rt = UIBuild.image(parent, name, 0, 0, 0, 0, color)
    rt.anchorMin = Vector2(0, 0)
    rt.anchorMax = Vector2(1, 1)
    rt.sizeDelta = Vector2(0, 0)
    return rt
end

function UIBuild.image(parent, name, x, y, w, h, color)
    local go, rt = UIBuild.node(parent, name, x, y, w, h)
    local img = go:AddComponent(typeof(UI.Image))
    img.color = color or Color(1, 1, 1, 1)
    return img, rt
end

function UIBuild.text(parent, name, x, y, w, h, str, size, anchor)
    local go, rt = UIBuild.node(parent, name, x, y, w, h)
    local t = go:AddComponent(typeof(UI.Text))
    t.text = str or ""
    t.fontSize = size or 24
    t.color = Color(1, 1, 1, 1)
    t.alignment = anchor or UI.TextAnchor.MiddleCenter
    t.raycastTarget = false
    return t, rt
end

function UIBuild.button(parent, name, x, y, w, h, label, onClick)
    local img, rt = UIBuild.image(parent, name, x, y, w, h, Color(0.25, 0.55, 0.95, 1))
    local btn = img.gameObject:AddComponent(typeof(UI.Button))
    btn.targetGraphic = img
    UIBuild.text(rt, "Text", 0, 0, w, h, label, 24)
    btn.onClick:AddListener(onClick)
    return btn
end

function UIBuild.input(parent, name, x, y, w, h, hint)
    local img, rt = UIBuild.image(parent, name, x, y, w, h, Color(0.05, 0.09, 0.18, 1))
    local field = img.gameObject:AddComponent(typeof(UI.InputField))
    local text = UIBuild.text(rt, "Text", 0, 0, w - 24, h, "", 24, UI.TextAnchor.MiddleLeft)
    local placeholder = UIBuild.text(rt, "Placeholder", 0, 0, w - 24, h, hint, 24, UI.TextAnchor.MiddleLeft)
    placeholder.color = Color(1, 1, 1, 0.45)
    field.textComponent = text
    field.placeholder = placeholder
    return field
end

return UIBuild
