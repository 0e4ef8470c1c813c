namespace Nimbus.Engine;

/// <summary>Reads and writes the system clipboard's text.</summary>
public interface IClipboardProvider
{
    string GetText();

    void SetText(string text);
}

/// <summary>
/// The system clipboard. A run uses its window backend's system clipboard; without one (headless) the clipboard
/// lives in the run only.
/// </summary>
public static class Clipboard
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal IClipboardProvider provider = new ProcessClipboard();
    }

    private static State S => EngineRun.Current.clipboard;

    internal sealed class ProcessClipboard : IClipboardProvider
    {
        private string value = "";

        public string GetText() => value;

        public void SetText(string text) => value = text;
    }

    public static IClipboardProvider provider { get => S.provider; set => S.provider = value; }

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
