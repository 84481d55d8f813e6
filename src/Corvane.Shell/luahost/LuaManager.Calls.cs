using Corvane.Engine.Runtime;
using Corvane.Lua;

namespace Corvane;

// The function path call, with its lookups cached per path.
public sealed partial class LuaManager
{
    // A path keeps the function it resolved to for as long as that function lives in the
    // state (the cache holds it weakly), so repeated calls skip the walk down the tables.
    const string CallByPathSource = """
        local rawget, type = rawget, type
        local cache = setmetatable({}, { __mode = "v" })
        local function resolve(path)
          local t, from = _G, 1
          while true do
            local dot = path:find(".", from, true)
            if not dot then break end
            t = rawget(t, path:sub(from, dot - 1))
            if type(t) ~= "table" then return nil end
            from = dot + 1
          end
          local f = rawget(t, path:sub(from))
          if type(f) ~= "function" then return nil end
          return f
        end
        return function(path, ...)
          local f = cache[path]
          if f == nil then
            f = resolve(path)
            if f == nil then return false end
            cache[path] = f
          end
          return true, f(...)
        end
        """;

    LuaFunction? _callByPath;

    object?[]? CallByPath(LuaState state, string path, object?[]? args)
    {
        var call = _callByPath ??= (LuaFunction)state.DoString(CallByPathSource, "=[callpath]")[0]!;
        var callArgs = new object?[(args?.Length ?? 0) + 1];
        callArgs[0] = path;
        args?.CopyTo(callArgs, 1);
        var r = call.Call(callArgs);
        if (r.Length == 0 || r[0] is false)
        {
            EngineLog.Info("Lua function " + path + " not exists");
            return null;
        }
        return r[1..];
    }

    void ReleaseCallCache()
    {
        _callByPath?.Dispose();
        _callByPath = null;
    }
}
