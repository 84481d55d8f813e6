-- Lua libraries from the system's packages, loaded through the host's search entries.
local inspect = require("inspect")
print(inspect({ 1, 2, name = "x", nested = { a = true } }))
print(inspect("text"), inspect(nil))

local pretty = require("pl.pretty")
local List = require("pl.List")
local class = require("pl.class")
local stringx = require("pl.stringx")
print(pretty.write({ 3, 2, 1, key = "v" }, ""))
local l = List({ 5, 3, 9, 1 })
l:sort()
print(l, l:len(), l:map(function(x) return x * 2 end))
local Animal = class()
function Animal:_init(name) self.name = name end
function Animal:__tostring() return "Animal(" .. self.name .. ")" end
local Dog = class(Animal)
function Dog:speak() return self.name .. " barks" end
local d = Dog("rex")
print(d, d:speak(), d:is_a(Animal), Dog:class_of(d))
print(stringx.split("a,b,,c", ","), stringx.strip("  pad  "))

local json = require("dkjson")
local s = json.encode({ list = { 1, 2, 3 }, flag = true }, { keyorder = { "list", "flag" } })
print(s)
local v = json.decode('{"a":[1,2,{"b":null}],"c":"\\u00e9"}')
print(#v.a, v.c, v.a[3].b)
