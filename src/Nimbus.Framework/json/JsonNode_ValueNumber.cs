using System.Globalization;
using System.Text;

namespace Nimbus.Framework.Json;

/// <summary>A number, a boolean (<see cref="isBool"/>, value 1 or 0) or null (<see cref="isNull"/>, value 0).</summary>
public sealed class JsonNode_ValueNumber : IJsonNode
{
    public double value { get; set; }
    public bool isBool { get; set; }
    public bool isNull { get; set; }

    public JsonNode_ValueNumber()
    {
    }

    public JsonNode_ValueNumber(double value)
    {
        this.value = value;
    }

    public JsonNode_ValueNumber(bool value)
    {
        this.value = value ? 1 : 0;
        isBool = true;
    }

    public jsontype type => jsontype.Value_Number;

    public void ConvertToString(StringBuilder sb)
    {
        if (isBool)
            sb.Append(IntegerPartNotZero ? "true" : "false");
        else if (isNull)
            sb.Append("null");
        else
            AppendNumberText(sb, value);
    }

    public void Scan(ScanObj scan)
    {
        string json = scan.json;
        int start = scan.seed;
        int end = start;
        bool sawLineFeed = false;
        for (; end < json.Length; end++)
        {
            char c = json[end];
            if (c is ' ' or ',' or ']' or '}')
                break;
            if (c == '\n')
                sawLineFeed = true;
        }
        scan.seed = end;

        ReadOnlySpan<char> token = json.AsSpan(start, end - start);
        if (sawLineFeed)
            token = token.ToString().Replace("\n", "").AsSpan();
        ReadToken(token);
    }

    private void ReadToken(ReadOnlySpan<char> token)
    {
        if (TryParsePlainDecimal(token, out double plain))
        {
            value = plain;
            isBool = false;
        }
        else if (token.Equals("true", StringComparison.OrdinalIgnoreCase))
        {
            value = 1;
            isBool = true;
        }
        else if (token.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            value = 0;
            isBool = true;
        }
        else if (token.Equals("null", StringComparison.OrdinalIgnoreCase))
        {
            value = 0;
            isNull = true;
        }
        else
        {
            value = ParseNumber(token);
            isBool = false;
        }
    }

    private static readonly double[] PowersOfTen =
        [1, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15];

    /// <summary>
    /// The common case, up to 15 digits with an optional minus and point: the digits and the power of ten
    /// are both exact doubles, so one division gives the correctly rounded value. Anything else goes to
    /// the full parser.
    /// </summary>
    private static bool TryParsePlainDecimal(ReadOnlySpan<char> token, out double result)
    {
        result = 0;
        int i = token.Length > 0 && token[0] == '-' ? 1 : 0;
        long mantissa = 0;
        int digits = 0;
        int fractionDigits = -1;
        for (; i < token.Length; i++)
        {
            uint digit = (uint)(token[i] - '0');
            if (digit <= 9)
            {
                if (++digits > 15)
                    return false;
                mantissa = mantissa * 10 + digit;
                if (fractionDigits >= 0)
                    fractionDigits++;
            }
            else if (token[i] == '.' && fractionDigits < 0)
                fractionDigits = 0;
            else
                return false;
        }
        if (digits == 0)
            return false;
        result = fractionDigits > 0 ? mantissa / PowersOfTen[fractionDigits] : mantissa;
        if (token[0] == '-')
            result = -result;
        return true;
    }

    /// <summary>Decimal number with optional sign, fraction and exponent, white space around allowed.</summary>
    private static double ParseNumber(ReadOnlySpan<char> token)
    {
        ReadOnlySpan<char> body = token.Trim("\t\n\v\f\r ").TrimStart("+-");
        // The platform parser also takes "NaN" and "Infinity"; a JSON number starts with a digit or a point.
        if (body.IsEmpty || !(char.IsAsciiDigit(body[0]) || body[0] == '.')
            || !double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out double result))
            throw new FormatException($"'{token}' is not a number");
        return result;
    }

    public void SetValue(double value)
    {
        this.value = value;
        isBool = false;
        isNull = false;
    }

    public void SetValue(bool value)
    {
        this.value = value ? 1 : 0;
        isBool = true;
        isNull = false;
    }

    public double AsDouble()
    {
        RequireNumber();
        return value;
    }

    public int AsInt()
    {
        RequireNumber();
        return (int)value;
    }

    public bool AsBool()
    {
        if (!isBool)
            throw new ValueTypeException();
        return IntegerPartNotZero;
    }

    public bool IsNull() => isNull;

    public string AsString() => FormatNumber(value);

    public override string ToString()
    {
        var sb = new StringBuilder();
        ConvertToString(sb);
        return sb.ToString();
    }

    public static implicit operator bool(JsonNode_ValueNumber node) => node.IntegerPartNotZero;
    public static implicit operator double(JsonNode_ValueNumber node) => node.value;
    public static implicit operator float(JsonNode_ValueNumber node) => (float)node.value;
    public static implicit operator int(JsonNode_ValueNumber node) => (int)node.value;

    /// <summary>Truncates toward zero; a negative value wraps modulo 2^32.</summary>
    public static implicit operator uint(JsonNode_ValueNumber node) => unchecked((uint)(long)node.value);

    private bool IntegerPartNotZero => Math.Truncate(value) != 0;

    private void RequireNumber()
    {
        if (isBool || isNull)
            throw new ValueTypeException();
    }

    /// <summary>
    /// General form with at most 15 significant digits: fixed notation for decimal exponents from -5 to 14,
    /// otherwise "1E+15" style. Not-a-number and infinities have no JSON text and are written as null.
    /// </summary>
    internal static void AppendNumberText(StringBuilder sb, double value)
    {
        if (!double.IsFinite(value))
        {
            sb.Append("null");
            return;
        }
        Span<char> buffer = stackalloc char[32];
        if (!TryFormatShortDecimal(value, buffer, out int written))
            value.TryFormat(buffer, out written, "G15", CultureInfo.InvariantCulture);
        sb.Append(buffer[..written]);
    }

    private const int ShortDecimalMaxFraction = 6;
    private static readonly string[] FractionFormats = ["D0", "D1", "D2", "D3", "D4", "D5", "D6"];

    /// <summary>
    /// The common case written without the general formatter: a value that is the double nearest to a
    /// decimal m / 10^k with m below 10^15 and at least 0.0001, whose general form is exactly that decimal.
    /// </summary>
    private static bool TryFormatShortDecimal(double value, Span<char> buffer, out int written)
    {
        written = 0;
        double magnitude = Math.Abs(value);
        if (magnitude is < 1e-4 or >= 1e15)
            return false;
        for (int k = 0; k <= ShortDecimalMaxFraction; k++)
        {
            double scaled = Math.Round(magnitude * PowersOfTen[k]);
            if (scaled >= 1e15)
                return false;
            if (scaled / PowersOfTen[k] != magnitude)
                continue;
            long m = (long)scaled;
            long whole = m / (long)PowersOfTen[k];
            long fraction = m % (long)PowersOfTen[k];
            if (value < 0)
                buffer[written++] = '-';
            whole.TryFormat(buffer[written..], out int n, default, CultureInfo.InvariantCulture);
            written += n;
            if (k > 0)
            {
                buffer[written++] = '.';
                fraction.TryFormat(buffer[written..], out n, FractionFormats[k], CultureInfo.InvariantCulture);
                written += n;
            }
            return true;
        }
        return false;
    }

    private static string FormatNumber(double value)
    {
        var sb = new StringBuilder(24);
        AppendNumberText(sb, value);
        return sb.ToString();
    }
}

/// <summary>A typed read on a number node of the other flavour (number, boolean, null).</summary>
public sealed class ValueTypeException() : InvalidOperationException("Value type 不同");
