-- The peer of the sprite window probe: N sprites of one 32 x 32 picture, still or moved every frame.
-- Prints "frame-ms WALL CPU" (mean wall time and process processor time per frame) after the timed
-- frames and quits. Arguments: N still|moving [SECONDS]; with SECONDS it draws for that long instead
-- and prints nothing (the memory bench samples it meanwhile).
local WARMUP, TIMED, W, H, SIZE = 60, 200, 1280, 720, 32
local count, moving, image, xs, ys = 0, false, nil, {}, {}
local frame, started, cpuStarted, hold = 0, 0, 0, nil

function love.load(args)
  count = tonumber(args[1]) or 5000
  moving = args[2] == "moving"
  hold = tonumber(args[3])
  local data = love.image.newImageData(SIZE, SIZE)
  data:mapPixel(function(x, y)
    local d = math.sqrt((x + 0.5 - SIZE / 2) ^ 2 + (y + 0.5 - SIZE / 2) ^ 2)
    local a = math.max(0, math.min(1, SIZE / 2 - d))
    return 240 / 255, 200 / 255, 80 / 255, a
  end)
  image = love.graphics.newImage(data)
  love.math.setRandomSeed(7)
  for i = 1, count do
    xs[i] = love.math.random(0, W - SIZE - 1)
    ys[i] = love.math.random(0, H - SIZE - 1)
  end
end

function love.draw()
  local ox, oy = 0, 0
  if moving then ox, oy = math.cos(frame * 0.05) * 8, math.sin(frame * 0.05) * 8 end
  local draw = love.graphics.draw
  for i = 1, count do draw(image, xs[i] + ox, ys[i] + oy) end
end

function love.update()
  if hold then
    if love.timer.getTime() >= hold then love.event.quit() end
    return
  end
  if frame == WARMUP then started, cpuStarted = love.timer.getTime(), os.clock() end
  if frame == WARMUP + TIMED then
    print(string.format("frame-ms %.2f %.2f", (love.timer.getTime() - started) * 1000 / TIMED, (os.clock() - cpuStarted) * 1000 / TIMED))
    love.event.quit()
  end
  frame = frame + 1
end
