using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Skeletal;

/// <summary>A picture packed into an atlas page: its page and its rectangle there in texture coordinates (v up).</summary>
public sealed class AtlasRegion
{
    public AtlasRegion(string name, int page, float u, float v, float u2, float v2, int width, int height)
    {
        this.name = name;
        this.page = page;
        this.u = u; this.v = v; this.u2 = u2; this.v2 = v2;
        this.width = width; this.height = height;
    }

    public string name { get; }
    public int page { get; }
    /// <summary>Bottom-left (u, v) and top-right (u2, v2) corners of the picture on its page.</summary>
    public float u { get; }
    public float v { get; }
    public float u2 { get; }
    public float v2 { get; }
    /// <summary>Size of the picture in pixels.</summary>
    public int width { get; }
    public int height { get; }

    public override string ToString() => name;
}

/// <summary>The pages (textures) and the pictures packed on them that a skeleton's attachments draw.</summary>
public sealed class SkeletonAtlas
{
    private readonly List<AtlasRegion> _regions = new();

    public SkeletonAtlas(IReadOnlyList<Texture?> pages) => this.pages = pages;

    /// <summary>The page textures; an entry is null when its texture is not loaded (data read without pictures).</summary>
    public IReadOnlyList<Texture?> pages { get; }
    public IReadOnlyList<AtlasRegion> regions => _regions;

    public AtlasRegion Add(AtlasRegion region)
    {
        if ((uint)region.page >= (uint)pages.Count) throw new ArgumentOutOfRangeException(nameof(region), $"region '{region.name}' is on page {region.page} of {pages.Count}");
        _regions.Add(region);
        return region;
    }

    public AtlasRegion? FindRegion(string name) => _regions.Find(r => r.name == name);
}
