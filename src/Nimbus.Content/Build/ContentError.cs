namespace Nimbus.Content.Build;

/// <summary>A source file the builder cannot use; the message names the file and what is wrong.</summary>
public sealed class ContentError(string file, string message) : Exception($"{file}: {message}")
{
    public string file { get; } = file;
}
