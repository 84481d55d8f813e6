namespace Corvane.Lua;

/// <summary>An error raised in Lua, as seen by the managed caller.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string luaMessage, string luaTraceback, Exception? inner = null)
        : base(luaMessage, inner)
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback;
    }

    /// <summary>The Lua error value as text.</summary>
    public string LuaMessage { get; }

    /// <summary>The Lua stack traceback at the point of the error ("" when none was taken).</summary>
    public string LuaTraceback { get; }

    /// <summary>The Lua traceback first: that is where a script's author looks.</summary>
    public override string? StackTrace => LuaTraceback.Length == 0 ? HostFrames() : LuaTraceback + "\n" + HostFrames();

    // The host's frames by method only: their source lines would read every assembly's symbol file
    // (megabytes kept resident) for frames no script's author can act on.
    string HostFrames() => new System.Diagnostics.StackTrace(this, fNeedFileInfo: false).ToString().TrimEnd();

    public override string ToString() =>
        LuaTraceback.Length == 0 ? base.ToString() : LuaMessage + "\n" + LuaTraceback + "\n" + base.ToString();
}
