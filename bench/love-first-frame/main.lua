-- The peer of the boot probe: presents one cleared frame, says so and quits; the probe times the
-- line from the process start.
function love.run()
  return function()
    love.graphics.origin()
    love.graphics.clear(0, 0, 0)
    love.graphics.present()
    io.write("first frame presented\n")
    io.flush()
    return 0
  end
end
