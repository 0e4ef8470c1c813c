namespace Nimbus.Lua;

/// <summary>Where script files come from: loose files or a script bundle.</summary>
public interface IScriptSource
{
    /// <summary>The file's bytes, or null when there is no such script.</summary>
    byte[]? ReadFile(string name);

    /// <summary>The not-found report for a script: what was tried.</summary>
    string DescribeMissing(string name);
}
