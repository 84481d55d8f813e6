-- Lua 5.1 facilities older game code relies on.
local old = require("mod_old")
print(old.greet("there"), old.square(7), mod_old == old, old._NAME, old._M == old, type(old._PACKAGE))

package.preload["mod_plain"] = function(name) return { preloaded = name } end
package.loaded["mod_plain"] = nil
print(require("mod_plain").preloaded)
package.preload["mod_plain"] = nil

print(#package.loaders)
for i, l in ipairs(package.loaders) do print(i, type(l)) end
package.loaded["mod_missing_x"] = nil
local ok, e = pcall(require, "mod_missing_x")
print(ok, (e:match("^[^\n]*")))
print(e:find("no field package.preload['mod_missing_x']", 1, true) ~= nil)

local function sandboxed() return x_in_env end
setfenv(sandboxed, { x_in_env = "from env" })
print(sandboxed(), getfenv(sandboxed).x_in_env, getfenv(1) == _G, getfenv(0) == _G)
local ok2, e2 = pcall(setfenv, 1, {})
print(ok2)

local function inner() return debug.traceback("here", 1) end
local tb = inner()
local lines = {}
for line in tb:gmatch("[^\n]+") do lines[#lines + 1] = line end
print(lines[1], lines[2], lines[3])

print(collectgarbage("setpause", 150), collectgarbage("setpause", 200))
print(collectgarbage("setstepmul", 300), collectgarbage("setstepmul", 200))
print(type(collectgarbage("count")), collectgarbage("collect"), collectgarbage())
collectgarbage("stop"); collectgarbage("restart")
print(pcall(collectgarbage, "nonsense"))

local dumped = string.dump(function(a) return a + 1 end)
print(type(dumped), loadstring(dumped)(41))
print(pcall(string.dump, string.format))

print(pcall(error))
print(pcall(error, "plain", 0))
print(pcall(error, "levelled"))
local ok_t, e_t = pcall(error, { code = 7 })
print(ok_t, type(e_t), e_t.code)
print(select("#", pcall(error, nil)))
print(string.format("%5.2f|%d|%s|%q", 3.14159, 42, "x", "a\nb"))
print(tostring(nil), tostring(true), tostring(12), tostring(1.5), tonumber("0x10"), tonumber("  12  "), tonumber("z", 36))
print(math.floor(-3.5), math.max(1, 9, 3), 7 % -3, -7 % 3, 2 ^ 10)
print(next({}), type(next), rawequal("a", "a"), rawlen == nil)
print(table.concat({ 1, 2, 3 }, ","), #"abc", ("x"):rep(3), unpack({ 1, 2, 3 }))
