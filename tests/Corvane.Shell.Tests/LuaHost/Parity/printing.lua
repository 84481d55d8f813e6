-- print sends each argument through the global tostring, tab-separated.
print()
print(nil)
print(1, nil, "two", false, 3.5)
print("a\tb", "")
local old = tostring
tostring = function(v) return "<" .. old(v) .. ">" end
print(1, "x", nil)
tostring = function() return 1 end
print(pcall(print, "y"))
tostring = old
local t = setmetatable({}, { __tostring = function() return "custom" end })
print(t, "after")
print(("%d items"):format(3))
