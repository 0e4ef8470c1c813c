namespace Nimbus.Engine;

/// <summary>Reads and writes the system clipboard's text.</summary>
public interface IClipboardProvider
{
    string GetText();

    void SetText(string text);
}

/// <summary>
/// The system clipboard. A window backend installs its system clipboard; without one (headless) the clipboard
/// lives in this process only.
/// </summary>
public static class Clipboard
{
    private sealed class ProcessClipboard : IClipboardProvider
    {
        private string value = "";

        public string GetText() => value;

        public void SetText(string text) => value = text;
    }

    public static IClipboardProvider provider { get; set; } = new ProcessClipboard();

    /// <summary>Goes back to a clipboard of this process only (when the window that provided one closes).</summary>
    public static void UseProcessClipboard() => provider = new ProcessClipboard();

    public static string text
    {
        get
        {
            try { return provider.GetText() ?? ""; }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogWarning($"Reading the clipboard failed: {e.Message}");
                return "";
            }
        }
        set
        {
            try { provider.SetText(value ?? ""); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogWarning($"Writing the clipboard failed: {e.Message}");
            }
        }
    }
}
