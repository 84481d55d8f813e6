-- The peer of the engine-call probe: a Lua loop calling love.timer.getDelta, timed with
-- love.timer.getTime. Prints "ns-per-call N" (the best of five rounds) and quits.
local N = 1000000

function love.load()
  local getDelta, getTime = love.timer.getDelta, love.timer.getTime
  local best = math.huge
  for _ = 1, 5 do
    local s, t0 = 0, getTime()
    for _ = 1, N do s = s + getDelta() end
    best = math.min(best, (getTime() - t0) / N * 1e9)
  end
  io.write(string.format("ns-per-call %.2f\n", best))
  io.flush()
  love.event.quit()
end
