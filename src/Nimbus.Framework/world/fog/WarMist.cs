using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;

namespace Nimbus.Framework.World;

/// <summary>
/// The fog of war of a map: a quad over Col × Row cells whose material darkens the map where a small
/// grey-scale visibility texture (T × T texels per cell) is low. Cells are never seen (dark), seen
/// before (grey) or in view (white); the scripts set the grid up and move a round or square view over
/// it. Each move recomputes only the texels of the old and the new view rectangle; the blur and the
/// fade to the new picture run on the graphics side in three pooled render targets.
/// </summary>
public sealed class WarMist : MonoBehaviour, ISerializedComponent
{
    public const string BlurShaderName = "Nimbus/PostProcessing/AverageBlur";
    private const int BlurPass = 0, FadePass = 1;
    // a texel whose corner average sits this far below the mid value counts as out of view
    private const int ThresholdMargin = 10;

    public int Row = 11;
    public int Col = 11;
    public int MoreRow = 2;
    public int MoreCol = 2;
    public int TextureSizeInSingleGrid = 3;
    public int ViewRadius = 2;
    public int RTSize = 64;
    public bool IsCircleView;
    public byte DarkValue = 25;
    public byte GreyValue = 120;
    public byte WhiteValue = 255;

    public int actualRow;
    public int actualCol;
    public float pixelRadius;
    public float pixelRadius2;
    public byte midGreyValue = 120;
    public int lastBoundX1, lastBoundX2, lastBoundY1, lastBoundY2;
    public bool isFirstSetView = true;
    public Texture2D? texture;
    public Material? mat;
    public int pixelWidth, pixelHeight;
    public Color32[] colorArray = [];
    public RenderTexture? targetRT, currentRT, midRT1;
    public Shader? blurShader;
    public Material? blurMat;
    public bool lerpState;
    public int lerpFrame = 30;
    public int currentLerpFrame;
    public bool hasInitProperty;

    // one redrawn rectangle's texels, written into the texture as a block
    private Color32[] block = [];

    private static readonly FieldTable<WarMist> Stored = new FieldTable<WarMist>()
        .Int("Row", m => m.Row, (m, v) => m.Row = v)
        .Int("Col", m => m.Col, (m, v) => m.Col = v)
        .Int("MoreRow", m => m.MoreRow, (m, v) => m.MoreRow = v)
        .Int("MoreCol", m => m.MoreCol, (m, v) => m.MoreCol = v)
        .Int("TextureSizeInSingleGrid", m => m.TextureSizeInSingleGrid, (m, v) => m.TextureSizeInSingleGrid = v)
        .Int("ViewRadius", m => m.ViewRadius, (m, v) => m.ViewRadius = v)
        .Int("RTSize", m => m.RTSize, (m, v) => m.RTSize = v)
        .Bool("IsCircleView", m => m.IsCircleView, (m, v) => m.IsCircleView = v)
        .Int("DarkValue", m => m.DarkValue, (m, v) => m.DarkValue = (byte)Math.Clamp(v, 0, 255))
        .Int("GreyValue", m => m.GreyValue, (m, v) => m.GreyValue = (byte)Math.Clamp(v, 0, 255))
        .Int("WhiteValue", m => m.WhiteValue, (m, v) => m.WhiteValue = (byte)Math.Clamp(v, 0, 255))
        .Object<Shader>("blurShader", m => m.blurShader, (m, v) => m.blurShader = v);

    public FieldTable storedFields => Stored;

    /// <summary>Sets the grid's size and view radius, then the texture, the render targets and the materials.</summary>
    public void InitGrid(int col, int row, int view)
    {
        Row = row;
        Col = col;
        hasInitProperty = true;
        ViewRadius = view;
        InitProperty();
    }

    /// <summary>The starting state of cell (x, y): 3 in view, 2 seen before, 1 never seen.</summary>
    public void InitGridColor(int x, int y, int value)
    {
        var (v, seen) = value switch
        {
            3 => (WhiteValue, (byte)1),
            2 => (GreyValue, (byte)1),
            1 => (DarkValue, (byte)0),
            _ => ((byte)0, (byte)0),
        };
        int t = TextureSizeInSingleGrid;
        for (int i = 0; i < t; i++)
            for (int j = 0; j < t; j++)
            {
                int px = t * x + j, py = t * y + i;
                if ((uint)px >= (uint)pixelWidth || (uint)py >= (uint)pixelHeight) continue;
                colorArray[px + py * pixelWidth] = new Color32(v, 0, 0, seen);
            }
    }

    /// <summary>Shows the starting state and sizes the quad over the grid and its margins.</summary>
    public void Init()
    {
        SetTexture();
        transform.localScale = new System.Numerics.Vector3(2 * actualCol, 2 * actualRow, 1);
    }

    /// <summary>Moves the view's centre to cell (x, y); fractions lie between cells.</summary>
    public void ShowViewByCenter(float x, float y) =>
        DrawRectView((x + 0.5f) / Col * pixelWidth, (y + 0.5f) / Row * pixelHeight);

    /// <summary>Moves the view's centre to (u, v) of the grid, 0..1 each way.</summary>
    public void ShowViewByUV(float u, float v) => DrawRectView(pixelWidth * u, pixelHeight * v);

    /// <summary>Returns the three render targets to the engine's pool.</summary>
    public void Release()
    {
        RenderTexture.ReleaseTemporary(targetRT);
        RenderTexture.ReleaseTemporary(currentRT);
        RenderTexture.ReleaseTemporary(midRT1);
        targetRT = currentRT = midRT1 = null;
    }

    public override void OnDestroy()
    {
        Release();
        if (texture != null) Destroy(texture);
        if (blurMat != null) Destroy(blurMat);
    }

    public override void Update()
    {
        if (!hasInitProperty || !lerpState) return;
        if (currentLerpFrame > lerpFrame)
        {
            SetShaderRT(targetRT);
            lerpState = false;
            currentLerpFrame = 0;
        }
        else
        {
            Lerp();
            SetShaderRT(currentRT);
        }
        currentLerpFrame++;
    }

    private void InitProperty()
    {
        isFirstSetView = true;
        actualRow = Row + 2 * MoreRow;
        actualCol = Col + 2 * MoreCol;
        pixelWidth = TextureSizeInSingleGrid * Col;
        pixelHeight = TextureSizeInSingleGrid * Row;
        pixelRadius = (ViewRadius - 1 + 0.5f) * TextureSizeInSingleGrid;
        pixelRadius2 = pixelRadius * pixelRadius;
        colorArray = new Color32[pixelWidth * pixelHeight];
        block = new Color32[pixelWidth * pixelHeight];

        mat = GetComponent<Renderer>()?.sharedMaterial;
        mat?.SetFloat("_Col", (float)MoreCol / actualCol);
        mat?.SetFloat("_Row", (float)MoreRow / actualRow);

        // a second set-up replaces what the first one took
        if (texture != null) Destroy(texture);
        Release();
        texture = new Texture2D(pixelWidth, pixelHeight)
        {
            name = "WarMist",
            filterMode = FilterMode.Bilinear,
            wrapMode = TextureWrapMode.Clamp,
        };
        targetRT = RenderTexture.GetTemporary(RTSize, RTSize, 0);
        currentRT = RenderTexture.GetTemporary(RTSize, RTSize, 0);
        midRT1 = RenderTexture.GetTemporary(RTSize, RTSize, 0);

        if (blurShader == null) blurShader = Shader.Find(BlurShaderName);
        if (blurMat != null) Destroy(blurMat);
        blurMat = blurShader != null ? new Material(blurShader) : null;
        midGreyValue = (byte)((WhiteValue + DarkValue) / 2);
    }

    private void SetTexture()
    {
        texture!.SetPixels32(colorArray);
        texture.Apply();
        Graphics.Blit(texture, currentRT);
        Blur();
    }

    private void Blur()
    {
        if (IsCircleView) Graphics.Blit(texture!, targetRT, blurMat, BlurPass);
        else Graphics.Blit(texture!, targetRT);
        lerpState = true;
        currentLerpFrame = 0;
    }

    private void Lerp()
    {
        Graphics.Blit(currentRT!, midRT1);
        blurMat?.SetTexture("_LastTex", midRT1);
        Graphics.Blit(targetRT!, currentRT, blurMat, FadePass);
    }

    private void SetShaderRT(RenderTexture? rt) => mat?.SetTexture("_MainTex", rt);

    private void DrawRectView(float centerX, float centerY)
    {
        // a centre far outside the texture gives an empty rectangle, never an inverted one
        int x1 = Math.Min(pixelWidth, (int)MathF.Floor(MathF.Max(0, centerX - pixelRadius)));
        int y1 = Math.Min(pixelHeight, (int)MathF.Floor(MathF.Max(0, centerY - pixelRadius)));
        int x2 = Math.Max(x1, (int)MathF.Ceiling(MathF.Min(pixelWidth, pixelRadius + centerX)));
        int y2 = Math.Max(y1, (int)MathF.Ceiling(MathF.Min(pixelHeight, pixelRadius + centerY)));
        if (!isFirstSetView) Redraw(lastBoundX1, lastBoundX2, lastBoundY1, lastBoundY2, centerX, centerY);
        Redraw(x1, x2, y1, y2, centerX, centerY);
        isFirstSetView = false;
        lastBoundX1 = x1;
        lastBoundX2 = x2;
        lastBoundY1 = y1;
        lastBoundY2 = y2;
        texture!.Apply();
        Blur();
    }

    private void Redraw(int x1, int x2, int y1, int y2, float centerX, float centerY)
    {
        int w = x2 - x1, h = y2 - y1;
        if (w <= 0 || h <= 0) return;
        var texels = block.AsSpan(0, w * h);
        for (int y = y1; y < y2; y++)
            for (int x = x1; x < x2; x++)
                texels[(y - y1) * w + (x - x1)] = new Color32(GetSubPixelColor(x, y, centerX, centerY), 0, 0, 255);
        texture!.SetPixels32(x1, y1, w, h, texels);
    }

    private byte GetSubPixelColor(int x, int y, float centerX, float centerY)
    {
        int sum = Corner(x, y) + Corner(x + 1, y) + Corner(x, y + 1) + Corner(x + 1, y + 1);
        byte avg = (byte)(sum / 4);
        int threshold = midGreyValue - ThresholdMargin;
        ref var texel = ref colorArray[x + y * pixelWidth];
        if (avg < threshold) return texel.a == 1 ? GreyValue : DarkValue;
        if (avg > threshold) texel.a = 1;
        return avg;

        int Corner(float cx, float cy)
        {
            float dx = cx - centerX, dy = cy - centerY;
            bool outside = IsCircleView ? dx * dx + dy * dy > pixelRadius2 : MathF.Abs(dx) > pixelRadius || MathF.Abs(dy) > pixelRadius;
            return outside ? DarkValue : WhiteValue;
        }
    }
}
