namespace Nimbus.Engine.Rendering;

/// <summary>
/// A TrueType font with a dynamic glyph atlas: glyphs are rasterized the first time a text
/// asks for them, at the size and style it asks for.
/// </summary>
public sealed class Font : Object
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal IFontRasterizer rasterizer = BoxGlyphRasterizer.Instance;
        internal Font? defaultFont;
        internal Action<Font>? textureRebuilt;
    }

    private static State S => EngineRun.Current.fonts;

    private readonly GlyphAtlas _atlas;
    private int _seenGeneration;

    private Font(string fontName, IFontFace face)
    {
        name = fontName;
        _atlas = new GlyphAtlas(face);
        material = new Material(Shader.Find("UI/DefaultFont")!) { name = fontName + " Material", mainTexture = _atlas.texture };
    }

    /// <summary>Turns font bytes into glyphs; the graphics backend installs the real rasterizer.</summary>
    public static IFontRasterizer rasterizer { get => S.rasterizer; set => S.rasterizer = value; }

    /// <summary>The font texts use when they have none of their own.</summary>
    public static Font? defaultFont { get => S.defaultFont; set => S.defaultFont = value; }

    /// <summary>Raised when a font's atlas was rebuilt and texts using it must regenerate.</summary>
    public static event Action<Font>? textureRebuilt { add => S.textureRebuilt += value; remove => S.textureRebuilt -= value; }

    public bool dynamic => true;
    public int fontSize { get; set; } = 16;
    public Material material { get; }
    public Texture2D texture => _atlas.texture;

    /// <summary>Moves whenever the atlas is rebuilt; texture coordinates from before are stale then.</summary>
    internal int textureGeneration => _atlas.generation;

    /// <summary>Loads a font from its file bytes; null when they are not a font.</summary>
    public static Font? FromBytes(string fontName, byte[] data)
    {
        var face = rasterizer.Load(data);
        return face is null ? null : new Font(fontName, face);
    }

    /// <summary>Loads a font file; null when the file is missing or not a font.</summary>
    public static Font? LoadFromFile(string path)
    {
        if (!File.Exists(path)) return null;
        return FromBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
    }

    /// <summary>A font whose glyphs are the fixed boxes of the headless rasterizer.</summary>
    public static Font CreateBoxFont(string fontName = "Box") => new(fontName, BoxGlyphRasterizer.Instance);

    public bool GetCharacterInfo(int codepoint, out CharacterInfo info, int size, FontStyle style = FontStyle.Normal)
    {
        bool ok = _atlas.TryGet(codepoint, Math.Max(1, size), style, out info);
        SyncTexture();
        return ok;
    }

    /// <summary>Rasterizes every character of <paramref name="characters"/> now.</summary>
    public void RequestCharactersInTexture(string characters, int size, FontStyle style = FontStyle.Normal)
    {
        foreach (var rune in characters.EnumerateRunes()) GetCharacterInfo(rune.Value, out _, size, style);
    }

    public bool HasCharacter(int codepoint) => GetCharacterInfo(codepoint, out _, fontSize);

    /// <summary>Line height in pixels at a size: the rasterizer fits ascent and descent into it.</summary>
    public static int LineHeight(int size) => size;

    private void SyncTexture()
    {
        if (_seenGeneration == _atlas.generation) return;
        _seenGeneration = _atlas.generation;
        material.mainTexture = _atlas.texture;
        S.textureRebuilt?.Invoke(this);
    }
}
