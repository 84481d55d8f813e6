module("mod_old", package.seeall)
function greet(n) return "hello " .. tostring(n) end
square = function(x) return x * x end
