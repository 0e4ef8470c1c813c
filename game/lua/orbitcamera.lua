-- A world camera the player moves: it orbits a focus point at a fixed pitch, a drag that starts off the UI moves
-- the ground under the finger, the wheel brings it in or out. The behaviour runs as the script controller of the
-- camera object's CameraController, after every other per-frame update.
local OrbitCamera = {}
OrbitCamera.__index = OrbitCamera

-- options: focus (Vector3), pitch (degrees), distance, near, far, minX, maxX, minZ, maxZ (the focus's bounds)
function OrbitCamera.attach(cameraGo, options)
    local self = setmetatable({ dragX = 0, dragY = 0, zoom = 0, o = options }, OrbitCamera)
    -- the controller finds its two functions in the table itself, not through the metatable
    self.updateConfig, self.lateUpdate = OrbitCamera.updateConfig, OrbitCamera.lateUpdate
    cameraGo:GetComponent(typeof(CameraController)):SetLuaController(self)
    return self
end

function OrbitCamera.updateConfig(self, cc)
    self.cc = cc
    cc.focusPoint = self.o.focus
    cc.orbitAngles = Vector3(self.o.pitch, 0, 0)
    cc.targetDistance = self.o.distance
    cc._currentDistance = self.o.distance
end

-- Reads the pointer for this frame; call it from the screen's update while the screen is open.
function OrbitCamera.readPointer(self)
    local mouse = Input.mousePosition
    if Input.GetMouseButtonDown(0) then
        self.dragFrom = not Raycast.IsPointerOverGameObject() and mouse or nil
    elseif Input.GetMouseButton(0) and self.dragFrom then
        self.dragX, self.dragY = self.dragX + mouse.x - self.dragFrom.x, self.dragY + mouse.y - self.dragFrom.y
        self.dragFrom = mouse
    elseif not Input.GetMouseButton(0) then
        self.dragFrom = nil
    end
    local wheel = Input.mouseScrollDelta.y
    if wheel ~= 0 and not Raycast.IsPointerOverGameObject() then self.zoom = self.zoom - wheel end
end

local function clamp(v, lo, hi) return math.max(lo, math.min(hi, v)) end

function OrbitCamera.lateUpdate(self)
    local cc, o = self.cc, self.o
    local pan = 0.05 * cc._currentDistance / 30
    local fx, fz = cc.focusPoint.x - self.dragX * pan, cc.focusPoint.z - self.dragY * pan
    cc.focusPoint = Vector3(clamp(fx, o.minX, o.maxX), 0, clamp(fz, o.minZ, o.maxZ))
    self.dragX, self.dragY = 0, 0
    cc.targetDistance = clamp(cc.targetDistance + self.zoom * 4, o.near, o.far)
    self.zoom = 0
    cc._currentDistance = cc._currentDistance + (cc.targetDistance - cc._currentDistance) * math.min(1, Time.deltaTime * cc.distanceSpeed)
    local pitch = math.rad(cc.orbitAngles.x)
    local t = cc.transform
    t.position = cc.focusPoint + Vector3(0, math.sin(pitch), -math.cos(pitch)) * cc._currentDistance
    t.eulerAngles = cc.orbitAngles
end

return OrbitCamera
