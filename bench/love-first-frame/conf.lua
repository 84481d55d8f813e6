-- A window of our size and nothing it does not need: the floor of a start.
function love.conf(t)
  t.window.width, t.window.height, t.window.vsync, t.window.title = 1280, 720, 0, "first frame"
  for _, m in ipairs({ "audio", "sound", "joystick", "physics", "video", "touch" }) do t.modules[m] = false end
end
