-- The looper's entry points: routines first, then the frame's beat.
local B = ...
function B.update(dt, unscaledDt)
  B.tickRoutines(dt, unscaledDt)
  UpdateBeat(dt, unscaledDt)
end
function B.lateUpdate() LateUpdateBeat() end
function B.fixedUpdate(fixedDt) FixedUpdateBeat(fixedDt) end
