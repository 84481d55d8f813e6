namespace Corvane.Lua;

/// <summary>
/// Where a state finds its scripts: every <c>require</c>, <c>dofile</c>, <c>loadfile</c> and
/// <see cref="LuaState.DoFile"/> goes here.
/// </summary>
public interface IScriptSource
{
    /// <summary>Reads a script ("a/b" form, or a path); null when there is none.</summary>
    byte[]? Read(string name, out string chunkName);

    /// <summary>The "no file ..." report shown after a failed lookup of <paramref name="name"/>.</summary>
    string FindFileError(string name);

    /// <summary>Receives each entry of Lua's default package.path when the state is created.</summary>
    void AddSearchPattern(string pattern);
}
