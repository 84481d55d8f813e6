namespace Corvane;

/// <summary>Passes error texts to the scripts' exception listener once Lua is running.</summary>
public static class ExceptionLog
{
    public static void log(string msg)
    {
        // Nothing is queued: errors before the entry script has run reach only the log file.
        if (!Main.didInitLua) return;
        Util.CallMethod("G.ExceptionLogListener", "handleException", msg);
    }
}
