#!/usr/bin/env lua
-- Chunks as the file loaders take them: command lines, byte-order marks, byte code, errors.
print("first line skipped, now at", debug.getinfo(1, "l").currentline)

print(loadfile("mod_hash.lua")())
print(dofile("mod_hash.lua"))
print(require("mod_hash"), package.loaded.mod_hash)

print(loadfile("no_such.lua"))
print(pcall(dofile, "no_such.lua"))
print(loadfile("mod_bad.lua"))
print(pcall(dofile, "mod_bad.lua"))

local bom_ok, bom_f, bom_e = pcall(loadfile, "mod_bom.lua")
print(bom_ok, type(bom_f), bom_e, bom_f and bom_f())

local m = require("mod_plain")
print(m.twice(21), package.loaded.mod_plain == m, require("mod_plain") == m)
print(require("mod_nothing"), package.loaded.mod_nothing, SIDE_EFFECT)
print(require("mod_nothing"), SIDE_EFFECT)

-- byte code, from a string and from a file, with and without a command line before it
local function answer(a, b) return a * b, "dumped" end
local code = string.dump(answer)
print(loadstring(code)(6, 7))
local path = os.tmpname() .. ".lua"
local f = assert(io.open(path, "wb")); f:write(code); f:close()
print(loadfile(path)(3, 4))
f = assert(io.open(path, "wb")); f:write("#!/bin/false\n", code); f:close()
print(pcall(function() return loadfile(path)(5, 5) end))
f = assert(io.open(path, "wb")); f:write("#!/bin/false\nreturn debug.getinfo(1, 'l').currentline, ...\n"); f:close()
print(loadfile(path)("arg"))
os.remove(path); os.remove(path:sub(1, -5))
