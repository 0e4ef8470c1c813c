using Nimbus.Content.Build;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Framework;
using Nimbus.Framework.Assets;

namespace Nimbus.Content.Tests;

/// <summary>A small game source tree in a temporary folder, and helpers to build it.</summary>
public abstract class GameFixture : IDisposable
{
    public const int Padding = 32;
    public const int Key = 0x5A72_3371;
    protected readonly string Root = Directory.CreateTempSubdirectory("nimbus-content-").FullName;

    protected GameFixture()
    {
        Write("config/build.settings.json", $"{{ \"AB_KEY\": {Key}, \"padding_length\": {Padding} }}");
        Write("art/ui/frame.png", Png(8, 4, new Color32(255, 0, 0, 255)));
        Write("art/ui/frame.png.sprite.json", "{ \"border\": [2, 1, 2, 1], \"pivot\": [0, 1] }");
        Write("art/icons/coin.png", Png(2, 2, new Color32(0, 0, 255, 255)));
        Write("templates/ui/Shop.prefab.json", """
            {
              "rect": true, "layer": "UI",
              "components": [ { "type": "Nimbus.Content.Tests.Slot", "fields": {
                  "icon": { "asset": "art/icons/coin.png" }, "label": { "node": "Body/Label" }, "count": 3 } } ],
              "children": [ { "name": "Body", "children": [ { "name": "Label", "active": false } ] } ]
            }
            """);
        Write("assets/mats/gray.mat.json", """{ "shader": "Nimbus/UI/GrayImage", "textures": { "_MainTex": "art/ui/frame.png" }, "floats": { "_Amount": 0.5 }, "blend": "multiply" }""");
        Write("lua/main.lua", "print('main')");
        Write("lua/ui/shop.lua", "return {}");
        Write("tables/items.json", "[1,2,3]");
        Write("tables/servers.json", "[]");
    }

    protected string Game => Path.Combine(Root, "game");
    protected string Out => Path.Combine(Root, "out");
    protected BuildOptions Options => new(Game, Out);

    protected void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    protected void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    protected static byte[] Png(int w, int h, Color32 c)
    {
        var texture = new Texture2D(w, h);
        texture.SetPixels32(Enumerable.Repeat(c, w * h).ToArray());
        return texture.EncodeToPNG();
    }

    protected BuildReport Build() => ContentBuilder.Build(Options);

    /// <summary>Gives the current client the build settings of this game, as a client reads those of its build.</summary>
    protected void UseGameSettings() => BuildSettings.Current =
        BuildSettings.Load(Path.Combine(Game, "config", "build.settings.json"));

    protected byte[] Package(string name) => File.ReadAllBytes(Path.Combine(Options.PackageDir, name));

    public virtual void Dispose() => Directory.Delete(Root, true);
}
