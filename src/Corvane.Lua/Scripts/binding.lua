-- Start-up of the binding layer: error trampolines, class metatables, value types.
-- Exported members raise their failures from native code, after their managed frames returned.
-- The binding's own functions return ERR and a message instead, for the code below to handle.
local native = ...
local error, type, select, tostring, rawget, rawset, setmetatable, getmetatable =
      error, type, select, tostring, rawget, rawset, setmetatable, getmetatable
local sqrt, concat, traceback = math.sqrt, table.concat, debug.traceback

local ERR = {}
local errinfo = {}
local B = { ERR = ERR, errinfo = errinfo }

function B.handler(e)
  errinfo[1] = traceback("", 2)
  return e
end

-- a failure that is already a Lua error (level 0) keeps its own position
local function wrap(cf)
  return function(...)
    local r, e, level = cf(...)
    if r == ERR then error(e, level or 2) end
    return r
  end
end
B.wrap = wrap

-- like the stock print: each argument through the global tostring of the moment
local log = wrap(native.log)
local globals = _G
print = function(...)
  local n = select('#', ...)
  local t = { ... }
  local tostr = globals.tostring
  for i = 1, n do
    local s = tostr(t[i])
    if type(s) ~= "string" and type(s) ~= "number" then error("'tostring' must return a string to 'print'", 0) end
    t[i] = s
  end
  log(concat(t, "\t", 1, n))
end

-- os.exit ends the engine's run through its own quit, so the log and the stored preferences
-- are written as on any other end; without a running engine it is the stock exit
local stock_exit, host_exit = os.exit, native.exit
os.exit = function(...)
  local r, e = host_exit(...)
  if r == ERR then error(e, 2) end
  return stock_exit(...)
end

-- Finalizers never raise. A collection step runs at any allocation, managed functions included,
-- and a Lua error must never unwind through one of those: every __gc a script sets runs protected,
-- and its error goes to the log with its traceback.
local logerror, xpcall = native.logerror, xpcall
local function finalizer(f)
  return function(o)
    local ok, e = xpcall(function() return f(o) end, function(m) return traceback(tostring(m), 2) end)
    if not ok then logerror("error in __gc metamethod: " .. tostring(e)) end
  end
end

-- The metatables of proxies and of exported objects are seen by scripts through a stand-in that
-- reads them and writes to them, wrapping the __gc written.
local stock_newproxy, stock_getmetatable, stock_setmetatable = newproxy, debug.getmetatable, debug.setmetatable
local shown_of = setmetatable({}, { __mode = "k" })
local function guard(real)
  local shown = setmetatable({}, {
    __index = real,
    __newindex = function(_, k, v)
      if k == "__gc" and type(v) == "function" then v = finalizer(v) end
      rawset(real, k, v)
    end,
  })
  rawset(real, "__metatable", shown)
  shown_of[real] = shown
  return real
end
newproxy = stock_newproxy and function(base)
  local p = stock_newproxy(base)
  if base == true then guard(stock_getmetatable(p)) end
  return p
end
debug.getmetatable = function(o)
  local mt = stock_getmetatable(o)
  return mt ~= nil and shown_of[mt] or mt
end
debug.setmetatable = function(o, mt)
  if type(o) == "userdata" and type(mt) == "table" and type(rawget(mt, "__gc")) == "function" then
    rawset(mt, "__gc", finalizer(rawget(mt, "__gc")))
  end
  return stock_setmetatable(o, mt)
end
if package.preload.ffi or package.loaded.ffi then
  local ffi = require("ffi")
  local stock_gc, stock_metatype = ffi.gc, ffi.metatype
  ffi.gc = function(cdata, f)
    return stock_gc(cdata, type(f) == "function" and finalizer(f) or f)
  end
  ffi.metatype = function(ct, mt)
    if type(mt) == "table" and type(rawget(mt, "__gc")) == "function" then rawset(mt, "__gc", finalizer(rawget(mt, "__gc"))) end
    return stock_metatype(ct, mt)
  end
end

-- a full collection started by the host, inside a protected call
local collectgarbage = collectgarbage
function B.collect() collectgarbage("collect") end

-- script lookups go to the host's script source
function B.install_loader()
  local search, loadscript = native.search, native.loadscript
  package.loaders[2] = function(name)
    local f, e = search(name)
    if f == ERR then error(e, 2) end
    return f
  end
  -- the chunk is called through a call result and not as a tail call, so tracebacks
  -- name its frame "main chunk" as the stock dofile does
  local function pass(...) return ... end
  local function chunk(f) return f end
  dofile = function(name)
    local f, e = loadscript(name)
    if f == ERR then error(e, 0) end
    return pass(chunk(f)())
  end
  loadfile = function(name)
    local f, e = loadscript(name)
    if f == ERR then return nil, e end
    return f
  end
end

-- what getmetatable shows of each exported object's metatable: a value with one of these is a
-- userdata the object table made
local object_mts = {}

-- instance metatable: methods are plain fields, variables go through getters and setters; reading
-- any other name is an error, except the class's public members left out of the surface (nil).
-- Accessors raise their own failures; they are tail calls, which lets LuaJIT's compiled loop go on
-- after them.
function B.instance_mt(mt, name, methods, getters, setters, hidden)
  mt.__index = function(o, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(o) end
    if hidden[k] then return nil end
    error(name .. " has no member '" .. tostring(k) .. "'", 2)
  end
  mt.__newindex = function(o, k, v)
    local s = setters[k]
    if s ~= nil then return s(o, v) end
    if getters[k] ~= nil then error(name .. "." .. tostring(k) .. " is read-only", 2) end
    error("cannot set " .. tostring(k) .. ": " .. name .. " has no such variable", 2)
  end
  guard(mt)
  object_mts[shown_of[mt]] = true
  return mt
end

-- class table: static functions are plain fields, static variables go through the metatable
function B.class_mt(cls, name, getters, setters)
  local mt = {}
  mt.__index = function(t, k)
    local g = getters[k]
    if g ~= nil then return g() end
    return nil
  end
  mt.__newindex = function(t, k, v)
    local s = setters[k]
    if s ~= nil then return s(v) end
    if getters[k] ~= nil then error(name .. "." .. tostring(k) .. " is read-only", 2) end
    rawset(t, k, v)
  end
  mt.__tostring = function() return name end
  return setmetatable(cls, mt)
end

-- Members called through LuaJIT's FFI: a C function pointer whose failures raise a flag in native
-- memory, which the wrapper checks after each call, so the managed error is raised here, in Lua.
-- Only number arguments go that way (and, for an instance member, an object's userdata, which the
-- FFI passes as a pointer to its bytes): anything else could not be converted, or would point
-- nowhere. Everything else, and a call whose entry ran nothing (not a live object of its class, a
-- number out of its parameter's range), goes to the ordinary export, which reports it as it always
-- does. A failure is raised at the caller (the metamethods make accessors tail calls, so that is the
-- script's line for them too). `state` is the state's number for an instance member, nil for a static one.
local fast_error = native.fasterror
local function fast_fail()
  local _, e, level = fast_error()
  error(e, level or 2)
end
local fast_params, fast_checks = { "" }, { "" }
for i, name in ipairs({ "a", "b", "c", "d" }) do
  local check = "type(" .. name .. ") == 'number'"
  fast_params[i + 1] = i == 1 and name or fast_params[i] .. ", " .. name
  fast_checks[i + 1] = i == 1 and check or fast_checks[i] .. " and " .. check
end
function B.fast(ptr, ctype, arity, slot, returns, flag, state, ordinary, accessor)
  local ffi = require("ffi")
  local params, checks = fast_params[arity + 1], fast_checks[arity + 1]
  local self = state and "o" or nil
  local args = (self and ", o" or "") .. (arity > 0 and ", " .. params or "")
  if self then checks = "objects[getmt(o)]" .. (arity > 0 and " and " .. checks or "") end
  local locals = self and ("o" .. (arity > 0 and ", " .. params or "")) or params
  local call = "local r = f(slot" .. (self and ", state" or "") .. args .. ") "
    .. "local bad = failed[0] if bad == 0 then return " .. (returns and "r" or "nil") .. " end "
    .. "failed[0] = 0 if bad == 1 then return fail() end "
  -- an accessor always gets its object (and value), and a static function without parameters never
  -- falls back: those take fixed parameters, cheaper to enter; a function passes on exactly what it got
  local fixed = accessor or locals == ""
  local given = fixed and locals or "..."
  local src = "local f, slot, state, failed, ordinary, objects, getmt, type, fail = ... return function(" .. given .. ") "
    .. ((not fixed and locals ~= "") and "local " .. locals .. " = ... " or "")
    .. (checks ~= "" and "if " .. checks .. " then " .. call .. "end " or call)
    .. "return ordinary(" .. given .. ") end"
  return loadstring(src, "=[fast " .. ctype .. "]")(ffi.cast(ctype, ptr), slot, state, ffi.cast("int*", flag),
    ordinary, object_mts, getmetatable, type, fast_fail)
end

-- nested tables for dotted names; existing tables are kept
function B.publish(path, value)
  local t = _G
  local from = 1
  while true do
    local dot = path:find(".", from, true)
    if not dot then break end
    local key = path:sub(from, dot - 1)
    local nt = rawget(t, key)
    if nt == nil then nt = {}; rawset(t, key, nt) end
    t = nt
    from = dot + 1
  end
  rawset(t, path:sub(from), value)
end

-- Vectors, quaternions and colours are Lua tables with named fields: scripts read and
-- combine them without crossing into managed code (the JIT compiles that arithmetic), and
-- the binding reads or builds one with a handful of raw field accesses.
local values = {}
B.values = values

local function value_class(name, fields)
  local cls = {}
  local mt = { __index = cls }
  cls.__mt = mt
  local n = #fields
  local f1, f2, f3, f4 = fields[1], fields[2], fields[3], fields[4]
  local new
  if n == 2 then
    new = function(a, b) return setmetatable({ [f1] = a or 0, [f2] = b or 0 }, mt) end
  elseif n == 3 then
    new = function(a, b, c) return setmetatable({ [f1] = a or 0, [f2] = b or 0, [f3] = c or 0 }, mt) end
  else
    new = function(a, b, c, d) return setmetatable({ [f1] = a or 0, [f2] = b or 0, [f3] = c or 0, [f4] = d or 0 }, mt) end
  end
  cls.New = new
  setmetatable(cls, { __call = function(_, ...) return new(...) end })
  local function isv(v) return type(v) == "table" end
  mt.__add = function(a, b)
    return new(a[f1] + b[f1], a[f2] + b[f2], f3 and a[f3] + b[f3], f4 and a[f4] + b[f4])
  end
  mt.__sub = function(a, b)
    return new(a[f1] - b[f1], a[f2] - b[f2], f3 and a[f3] - b[f3], f4 and a[f4] - b[f4])
  end
  mt.__unm = function(a)
    return new(-a[f1], -a[f2], f3 and -a[f3], f4 and -a[f4])
  end
  mt.__mul = function(a, b)
    if type(a) == "number" then a, b = b, a end
    if type(b) == "number" then
      return new(a[f1] * b, a[f2] * b, f3 and a[f3] * b, f4 and a[f4] * b)
    end
    return new(a[f1] * b[f1], a[f2] * b[f2], f3 and a[f3] * b[f3], f4 and a[f4] * b[f4])
  end
  mt.__div = function(a, b)
    if type(b) == "number" then
      return new(a[f1] / b, a[f2] / b, f3 and a[f3] / b, f4 and a[f4] / b)
    end
    return new(a[f1] / b[f1], a[f2] / b[f2], f3 and a[f3] / b[f3], f4 and a[f4] / b[f4])
  end
  mt.__eq = function(a, b)
    return a[f1] == b[f1] and a[f2] == b[f2] and a[f3] == b[f3] and a[f4] == b[f4]
  end
  mt.__tostring = function(a)
    local parts = {}
    for i = 1, n do parts[i] = string.format("%.2f", a[fields[i]]) end
    return "(" .. concat(parts, ", ") .. ")"
  end
  function cls.Get(a) return a[f1], a[f2], a[f3], a[f4] end
  function cls.Clone(a) return new(a[f1], a[f2], a[f3], a[f4]) end
  function cls.Dot(a, b)
    local s = a[f1] * b[f1] + a[f2] * b[f2]
    if f3 then s = s + a[f3] * b[f3] end
    if f4 then s = s + a[f4] * b[f4] end
    return s
  end
  function cls.SqrMagnitude(a) return cls.Dot(a, a) end
  function cls.Magnitude(a) return sqrt(cls.Dot(a, a)) end
  function cls.Normalize(a)
    local m = sqrt(cls.Dot(a, a))
    if m < 1e-5 then return new(0, 0, 0, 0) end
    return a / m
  end
  function cls.Distance(a, b) return cls.Magnitude(a - b) end
  function cls.Lerp(a, b, t)
    if t < 0 then t = 0 elseif t > 1 then t = 1 end
    return a + (b - a) * t
  end
  values[name] = cls
  _G[name] = cls
  return cls
end
B.value_class = value_class

local V2 = value_class("Vector2", { "x", "y" })
V2.zero, V2.one = V2.New(0, 0), V2.New(1, 1)
V2.up, V2.right = V2.New(0, 1), V2.New(1, 0)

local V3 = value_class("Vector3", { "x", "y", "z" })
V3.zero, V3.one = V3.New(0, 0, 0), V3.New(1, 1, 1)
V3.up, V3.down = V3.New(0, 1, 0), V3.New(0, -1, 0)
V3.right, V3.left = V3.New(1, 0, 0), V3.New(-1, 0, 0)
V3.forward, V3.back = V3.New(0, 0, 1), V3.New(0, 0, -1)
function V3.Cross(a, b)
  return V3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end

local V4 = value_class("Vector4", { "x", "y", "z", "w" })
V4.zero, V4.one = V4.New(0, 0, 0, 0), V4.New(1, 1, 1, 1)

local Q = value_class("Quaternion", { "x", "y", "z", "w" })
Q.identity = Q.New(0, 0, 0, 1)
local qmt = Q.__mt
qmt.__mul = function(a, b)
  if getmetatable(b) == qmt then
    return Q.New(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
                 a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
                 a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
                 a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
  end
  -- rotate a vector: q * v * q^-1
  local x, y, z, w = a.x, a.y, a.z, a.w
  local tx, ty, tz = 2 * (y * b.z - z * b.y), 2 * (z * b.x - x * b.z), 2 * (x * b.y - y * b.x)
  return V3.New(b.x + w * tx + y * tz - z * ty, b.y + w * ty + z * tx - x * tz, b.z + w * tz + x * ty - y * tx)
end
function Q.AngleAxis(angle, axis)
  local n = V3.Normalize(axis)
  local h = math.rad(angle) * 0.5
  local s = math.sin(h)
  return Q.New(n.x * s, n.y * s, n.z * s, math.cos(h))
end
function Q.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local qx, qy, qz = Q.AngleAxis(x, V3.right), Q.AngleAxis(y, V3.up), Q.AngleAxis(z, V3.forward)
  return qy * qx * qz
end

local C = value_class("Color", { "r", "g", "b", "a" })
local cnew = C.New
C.New = function(r, g, b, a) return cnew(r, g, b, a or 1) end
C.white, C.black = C.New(1, 1, 1, 1), C.New(0, 0, 0, 1)
C.red, C.green, C.blue = C.New(1, 0, 0, 1), C.New(0, 1, 0, 1), C.New(0, 0, 1, 1)
C.clear = C.New(0, 0, 0, 0)

-- while a profile is recorded, a finalised sentinel notes the end of every collection cycle
function B.watch_gc(notify)
  local function arm()
    local sentinel = newproxy(true)
    getmetatable(sentinel).__gc = function() notify(); arm() end
  end
  arm()
end

function B.get(t, k) return t[k] end
function B.set(t, k, v) t[k] = v end

function B.missing_module(name)
  package.preload[name] = function()
    error("native module " .. name .. " is not available", 2)
  end
end

return B
