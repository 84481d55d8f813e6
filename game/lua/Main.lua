-- Entry script of the demo game: the shell runs it once the Lua state is up.
G = G or {}

G.SceneMgrListener = {
    sceneLoaded = function(name)
        print("demo: scene loaded " .. tostring(name))
    end,
    clear = function()
        print("demo: clearing before a restart")
    end,
}

G.ExceptionLogListener = {
    handleException = function(text)
        print("demo: error reported to the scripts: " .. tostring(text))
    end,
}

print("demo: Main.lua ran")
