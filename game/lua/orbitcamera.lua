-- A world camera the player moves: it orbits a focus point at a fixed pitch, a drag that starts off the UI moves
-- the ground under the finger, the wheel brings it in or out. The behaviour runs as the script controller of the
-- camera object's CameraController, after every other per-frame update.
local OrbitCamera = {}
OrbitCamera.__index = OrbitCamera

-- options: focus (Vector3), pitch (degrees), distance, near, far, minX, maxX, minZ, maxZ (the focus's bounds),
-- and optionally onMoved(), run after each frame in which the camera moved.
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
    -- the wheel is the mouse's: over the UI by the mouse's own pointer (a phone's check counts touches only) it is the UI's
    local wheel = Input.mouseScrollDelta.y
    local events = EventSystem.current
    if wheel ~= 0 and not (events and events:IsPointerOverGameObject(PointerInputModule.kMouseLeftId)) then self.zoom = self.zoom - wheel end
end

local function clamp(v, lo, hi) return math.max(lo, math.min(hi, v)) end

-- Moves the focus to a point of the ground (kept within the bounds) on the next frame.
function OrbitCamera.focusOn(self, point)
    self.cc.focusPoint = point
    self.settled = false
end

-- A still camera (no drag, no zoom, at its distance) costs nothing per frame.
function OrbitCamera.lateUpdate(self)
    if self.settled and self.dragX == 0 and self.dragY == 0 and self.zoom == 0 then return end
    local cc, o = self.cc, self.o
    local pan = 0.05 * cc._currentDistance / 30
    local fx, fz = cc.focusPoint.x - self.dragX * pan, cc.focusPoint.z - self.dragY * pan
    cc.focusPoint = Vector3(clamp(fx, o.minX, o.maxX), 0, clamp(fz, o.minZ, o.maxZ))
    self.dragX, self.dragY = 0, 0
    cc.targetDistance = clamp(cc.targetDistance + self.zoom * 4, o.near, o.far)
    self.zoom = 0
    local gap = cc.targetDistance - cc._currentDistance
    cc._currentDistance = cc._currentDistance + gap * math.min(1, Time.deltaTime * cc.distanceSpeed)
    self.settled = math.abs(gap) < 0.001
    local pitch = math.rad(cc.orbitAngles.x)
    local t = cc.transform
    t.position = cc.focusPoint + Vector3(0, math.sin(pitch), -math.cos(pitch)) * cc._currentDistance
    t.eulerAngles = cc.orbitAngles
    if o.onMoved then o.onMoved() end
end

return OrbitCamera
