namespace Nimbus.Framework.UI;

/// <summary>Which centre lines a mirrored image is reflected across.</summary>
public enum MirrorType
{
    /// <summary>Across the vertical centre line: the left half is drawn, the right half mirrors it.</summary>
    HORIZONTAL = 0,
    /// <summary>Across the horizontal centre line: the upper half is drawn, the lower half mirrors it.</summary>
    VERTICAL = 1,
    /// <summary>Both: the upper left quarter is drawn, three mirrored copies fill the rest.</summary>
    ALL = 2,
}
