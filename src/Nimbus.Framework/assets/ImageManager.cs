using System.Collections;
using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.IO;
using Nimbus.Engine.Rendering;
using Nimbus.Lua;

namespace Nimbus.Framework.Assets;

/// <summary>
/// Loads pictures that are not in bundles (the packaged loading background and logos, pictures the
/// scripts fetch by URL) into sprites covering the whole picture. Each load is a routine of its own on
/// this component; nothing is cached.
/// </summary>
public sealed class ImageManager : MonoBehaviour
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal ImageManager? Instance;
    }

    private static State S => Client.Current.imageManager;

    public static ImageManager? Instance { get => S.Instance; private set => S.Instance = value; }

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>A picture of the packaged content's "game/" folder; <paramref name="callback"/> gets null when it cannot be read.</summary>
    public void LoadDiskImage(string imgName, Action<Sprite?>? callback)
    {
        string path = GamePath.AppContentPath + "game/" + imgName;
        MyLog.Log("LoadDiskImage:" + path);
        if (AppInfoCS.isiOS())
            LoadFromFile(path, callback);
        else
            StartCoroutine(LoadDiskImageRoutine(path, callback));
    }

    /// <summary>A picture from the internet; the script function gets the sprite, and is not called on failure.</summary>
    public void LoadInternetImage(string imgName, LuaFunction? callback) =>
        StartCoroutine(StartLoadInternetImage(imgName, callback));

    public IEnumerator StartLoadInternetImage(string url, LuaFunction? luaFunc)
    {
        using var request = WebRequest.Get(url, Application.inputLimits.HttpBundle);
        yield return request.SendWebRequest();
        try
        {
            if (!TryTexture(request, out Texture2D? texture, out string error))
            {
                MyLog.Log("StartLoadInternetImage fail:" + url + " reason:" + error);
                yield break;
            }
            luaFunc?.Call(ToSprite(texture));
            MyLog.Log("StartLoadInternetImage success.");
        }
        finally
        {
            luaFunc?.Dispose();
        }
    }

    private static void LoadFromFile(string path, Action<Sprite?>? callback)
    {
        var texture = new Texture2D(1792, 828);
        if (File.Exists(path) && texture.LoadImage(File.ReadAllBytes(path)))
        {
            callback?.Invoke(ToSprite(texture));
            MyLog.Log("LoadDiskImage success.");
            return;
        }
        callback?.Invoke(null);
        MyLog.Log("LoadDiskImage faild.");
    }

    private static IEnumerator LoadDiskImageRoutine(string path, Action<Sprite?>? callback)
    {
        string url = Path.IsPathRooted(path) ? "file://" + path : path;
        using var request = WebRequest.Get(url, Application.inputLimits.HttpBundle);
        yield return request.SendWebRequest();
        if (!TryTexture(request, out Texture2D? texture, out string error))
        {
            MyLog.Log("ReadImg fail:" + url + " reason:" + error);
            callback?.Invoke(null);
            yield break;
        }
        MyLog.Log("LoadDiskImage success." + url);
        callback?.Invoke(ToSprite(texture));
    }

    /// <summary>The answer decoded as a picture; an answer that is not a picture is an error of the request.</summary>
    private static bool TryTexture(WebRequest request, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Texture2D? texture, out string error)
    {
        texture = null;
        if (request.result != WebRequest.Result.Success)
        {
            error = request.error ?? request.result.ToString();
            return false;
        }
        var decoded = new Texture2D(2, 2);
        if (!decoded.LoadImage(request.downloadHandler.data ?? []))
        {
            error = "the answer is not a picture";
            return false;
        }
        texture = decoded;
        error = "";
        return true;
    }

    private static Sprite ToSprite(Texture2D texture) =>
        Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
}
