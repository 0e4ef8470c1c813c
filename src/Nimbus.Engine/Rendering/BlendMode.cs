namespace Nimbus.Engine.Rendering;

/// <summary>How a material's colours combine with what is already drawn (non-premultiplied colours).</summary>
public enum BlendMode
{
    /// <summary>Over what is there by the source's alpha: src·a + dst·(1 − a).</summary>
    Normal = 0,
    /// <summary>Adds light: src·a + dst.</summary>
    Additive = 1,
    /// <summary>Darkens: src·dst + dst·(1 − a).</summary>
    Multiply = 2,
    /// <summary>Lightens softly: src + dst·(1 − src).</summary>
    Screen = 3,
}
