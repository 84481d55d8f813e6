/*
 * Binds managed code to the C functions of the loaded Lua runtime, with the constants they take
 * and return. Work goes through the state's value stack: a caller pushes operands, makes a call,
 * reads results by index, then puts the old top back with lua_settop. Runtime marshalling is
 * disabled for the assembly, so C truth values are ints tested against 0 and strings travel as
 * byte pointers.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

[assembly: DisableRuntimeMarshalling]

namespace Corvane.Lua.Native;

/// <summary>
/// The Lua 5.1 C API as both runtimes export it. The library name is resolved at run time to
/// whichever runtime <see cref="LuaRuntime"/> loaded. Calls marked with SuppressGCTransition
/// never allocate Lua memory, so they cannot run a __gc metamethod that re-enters managed code.
/// </summary>
internal static unsafe class LuaApi
{
    internal const string Lib = "corvane-lua-runtime";

    /// <summary>
    /// Pseudo-indices name tables that occupy no stack slot, so lua_rawgeti with the registry index
    /// fetches a held reference directly.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    public const int LUA_NOREF = -2;
    /// <summary>
    /// luaL_ref gives this for a nil value, without using a slot.
    /// </summary>
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// LUA_TNONE means the index lies past the top, so a missing argument can be told from an
    /// explicit nil.
    /// </summary>
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;
    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3;

    /// <summary>
    /// Upvalues count from 1 and lie below the globals index: UpvalueIndex(1) is -10003,
    /// UpvalueIndex(2) is -10004.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_GLOBALSINDEX - i;

    // state
    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib)] public static extern IntPtr lua_atpanic(IntPtr L, IntPtr panicf);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int data);

    // stack
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    /// <summary>
    /// A negative index counts from the top: -2 pops one value, and -3 with three results on top
    /// drops two and keeps the first.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 when the stack cannot grow. Pushes do not grow it themselves, so room must exist
    /// beforehand.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int extra);

    // access
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    /// <summary>
    /// Also nonzero for a string that converts to a number, such as "3".
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    /// <summary>
    /// Lua numbers are doubles, exact for integers up to 2^53, so a key packed as stateId &lt;&lt;
    /// 32 | id survives while stateId stays below 2^21.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointeger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    // Converting a number allocates, so this one keeps the normal transition.
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lib), SuppressGCTransition] public static extern nuint lua_objlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);

    // push
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lib)] public static extern void lua_concat(IntPtr L, int n);
    /// <summary>
    /// Pushes a position prefix such as "chunk:line: ", or an empty string when none is known;
    /// level 1 is the function that called the running one.
    /// </summary>
    [DllImport(Lib)] public static extern void luaL_where(IntPtr L, int level);

    // get / set (raw forms only: they never run metamethods)
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern void* lua_newuserdata(IntPtr L, nuint size);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops a key and pushes the next pair, or pushes nothing and returns 0 at the end. The loop
    /// must pop only the value, and lua_tolstring on a numeric key would change it in place and
    /// break the traversal.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);
    // Only used on tables whose metatables are ours and known not to raise.
    [DllImport(Lib)] public static extern void lua_getfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);

    // load and call
    [DllImport(Lib)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    /// <summary>
    /// Only compiles: success leaves the chunk as a function to call, failure leaves the message.
    /// </summary>
    [DllImport(Lib)] public static extern int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);

    // references
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    /// <summary>
    /// The freed number can be handed out again by luaL_ref, so a reference must not be used after
    /// this; negative ones are ignored.
    /// </summary>
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
}
