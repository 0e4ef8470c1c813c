using System.Text;
using Nimbus.Engine;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.UI;

/// <summary>
/// A text that keeps numbers (digits, "." and "%") whole: when an automatic line break splits one,
/// a line feed goes in before its first digit so the whole number starts the next line.
/// </summary>
public sealed class FitText : Text
{
    public static readonly WaitForSeconds wait = new(0.001f);

    public bool isFit = true;
    public readonly StringBuilder MExplainText = new();
    public readonly List<UILineInfo> MExpalinTextLine = new();
    public readonly string strRegex = @"\p{P}";
    public readonly char[] biaodian = [',', '\uFF0C', '\u3002'];

    public override void SetVerticesDirty()
    {
        if (IsActive()) KeepNumbersWhole();
        base.SetVerticesDirty();
    }

    private void KeepNumbersWhole()
    {
        string current = m_Text;
        TextGenerator generator = cachedTextGeneratorForLayout;
        generator.Populate(current, GetGenerationSettings(rectTransform.rect.size));
        MExplainText.Clear().Append(current);
        MExpalinTextLine.Clear();
        MExpalinTextLine.AddRange(generator.lines);
        for (int l = 1; l < MExpalinTextLine.Count; l++)
        {
            int s = MExpalinTextLine[l].startCharIdx;
            if (s <= 0 || s >= current.Length || !IsNumeric(current[s])) continue;
            int previousStart = MExpalinTextLine[l - 1].startCharIdx;
            int p = -1;
            for (int j = s - 1; j > previousStart && IsNumeric(current[j]); j--) p = j;
            // the character before the line is no digit: the number was not split
            if (p < 0) continue;
            MExplainText.Insert(p, '\n');
            // setting the text comes back here and handles any further split on the new layout
            text = MExplainText.ToString();
            return;
        }
    }

    private static bool IsNumeric(char c) => c is (>= '0' and <= '9') or '.' or '%';
}
