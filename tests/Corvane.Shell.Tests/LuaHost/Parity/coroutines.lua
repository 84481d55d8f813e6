-- Coroutines resumed across calls into the host's functions (print, require, the loaders).
local co = coroutine.create(function(a)
  print("start", a)
  local b = coroutine.yield(a + 1)
  print("resumed", b)
  local m = require("mod_plain")
  local c = coroutine.yield(m.twice(b))
  print("again", c)
  return "done"
end)
print(coroutine.resume(co, 1))
print(coroutine.resume(co, 10))
print(coroutine.resume(co, "last"))
print(coroutine.resume(co))
print(coroutine.status(co))

local gen = coroutine.wrap(function()
  for i = 1, 3 do print("gen", i); coroutine.yield(i * i) end
end)
print(gen(), gen(), gen())

local broken = coroutine.create(function() error("inside") end)
print(coroutine.resume(broken))
print(coroutine.running() == nil or type(coroutine.running()))
local ok, e = pcall(coroutine.yield, 1)
print(ok, e)

-- yields through a protected call: LuaJIT allows it, PUC Lua 5.1 refuses
local through = coroutine.create(function() return pcall(function() coroutine.yield("y") return "p" end) end)
print(coroutine.resume(through))
print(coroutine.resume(through))
