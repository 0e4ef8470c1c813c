using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;

namespace Nimbus.App.Templates;

/// <summary>The pictures of the built-in boot screens, carried inside the application itself; decoded once per engine run.</summary>
internal static class BootArt
{
    private static readonly ConditionalWeakTable<EngineRun, Dictionary<string, Sprite?>> LoadedByRun = new();

    /// <summary>A picture of game/art/boot by file name; null (and an error line) when it cannot be decoded.</summary>
    public static Sprite? Sprite(string fileName)
    {
        var loaded = LoadedByRun.GetValue(EngineRun.Current, static _ => new Dictionary<string, Sprite?>(StringComparer.Ordinal));
        if (loaded.TryGetValue(fileName, out var cached)) return cached;
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("boot/" + fileName);
        Sprite? sprite = null;
        if (stream == null)
        {
            Debug.LogError("built-in picture missing: " + fileName);
        }
        else
        {
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            var texture = new Texture2D(2, 2) { name = fileName };
            if (texture.LoadImage(buffer.ToArray()))
                sprite = Nimbus.Engine.Rendering.Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
            else
                Debug.LogError("built-in picture not decodable: " + fileName);
        }
        loaded[fileName] = sprite;
        return sprite;
    }
}
