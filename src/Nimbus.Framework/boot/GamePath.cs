using Nimbus.Engine;

namespace Nimbus.Framework;

/// <summary>The writable data folder, the read-only packaged content folder and their URL forms; all end with "/".</summary>
public static class GamePath
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal string? dataPathFor;
        internal string? dataPath;
    }

    private static State S => Client.Current.gamePath;

    public const string StreamingAssets = "StreamingAssets";

    private static string? dataPathFor { get => S.dataPathFor; set => S.dataPathFor = value; }
    private static string? dataPath { get => S.dataPath; set => S.dataPath = value; }

    /// <summary>
    /// The writable resource root: the persistent data folder + "/nimbus/" on a device, created when
    /// missing; the project's "StreamingAssets" folder in the editor.
    /// </summary>
    public static string DataPath
    {
        get
        {
            if (Application.isEditor)
                return Application.dataPath + "/StreamingAssets/";
            string persistent = Application.persistentDataPath;
            if (dataPath == null || dataPathFor != persistent)
            {
                string path = persistent + "/" + AppConst.appName.ToLowerInvariant() + "/";
                Directory.CreateDirectory(path);
                dataPathFor = persistent;
                dataPath = path;
            }
            return dataPath;
        }
    }

    /// <summary>The packaged content, read-only.</summary>
    public static string AppContentPath => Application.streamingAssetsPath + "/";

    /// <summary><see cref="DataPath"/> as a URL (on the desktop: the packaged content as a URL).</summary>
    public static string WebDataPath
    {
        get
        {
            if (Application.isEditor)
                return "file://" + Directory.GetCurrentDirectory().Replace('\\', '/') + "/Assets/StreamingAssets/";
            if (Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
                return "file://" + DataPath;
            return "file://" + Application.streamingAssetsPath + "/";
        }
    }
}
