/*
 * Evaluates a sum of multiplier times power-of-x terms and writes the same kind of term list as
 * readable text. Run walks the segments in array order, while MakeFunctionDescriptionString first
 * sorts the array it is given with sortSegmentByPower. Both skip null segments and treat a missing
 * array as zero. Terms of 3 with power 2, -1 with power 1 and 5 with power 0 give 15 at x = 2.
 */
using System.Globalization;
using System.Text;

/// <summary>A sum of power terms in x set up in the editor, with its own text description.</summary>
[Serializable]
public class FunctionOfX
{
    [Serializable]
    public class FunctionSegment
    {
        public float _multiplier;
        public int _powerInt;
        /// <summary>
        /// Decides which of the two powers counts; the other is ignored in evaluation, sorting and
        /// text alike.
        /// </summary>
        public bool _doUsePowerFloat;
        public float _powerFloat;
    }

    /// <summary>Marks a <see cref="FunctionOfX"/> setting for the editor's drawing.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public class FunctionOfXDescriptionAttribute : Attribute
    {
    }

    public FunctionSegment?[]? _segments;
    public string _functionDescriptionString = string.Empty;

    /// <summary>
    /// Run keeps its sum, current power and loop counters in these fields, so calls on one instance
    /// must not overlap across threads.
    /// </summary>
    private float returnValue;
    private float tempPow;
    private int x;
    private int y;

    public float Run(float forX)
    {
        returnValue = 0f;
        if (_segments == null)
        {
            return returnValue;
        }
        for (x = 0; x < _segments.Length; x++)
        {
            FunctionSegment? seg = _segments[x];
            if (seg == null)
            {
                continue;
            }
            if (seg._doUsePowerFloat)
            {
                // Powers 0 and 1 are answered without MathF.Pow; a negative forX with a fractional
                // power gives NaN.
                tempPow = seg._powerFloat == 0f ? 1f : seg._powerFloat == 1f ? forX : MathF.Pow(forX, seg._powerFloat);
            }
            else
            {
                tempPow = 1f;
                for (y = 0; y < seg._powerInt; y++)
                {
                    tempPow *= forX;
                }
            }
            returnValue += seg._multiplier * tempPow;
        }
        return returnValue;
    }

    /// <summary>Text such as "3x^2 -1x + 5"; sorts <paramref name="segments"/> in place by power, highest first.</summary>
    public static string MakeFunctionDescriptionString(FunctionSegment?[]? segments)
    {
        if (segments == null || segments.Length == 0)
        {
            return "0";
        }
        Array.Sort(segments, sortSegmentByPower);
        var sb = new StringBuilder();
        for (int i = 0; i < segments.Length; i++)
        {
            FunctionSegment? seg = segments[i];
            if (seg == null)
            {
                continue;
            }
            bool powerIsZero = seg._doUsePowerFloat ? seg._powerFloat == 0f : seg._powerInt == 0;
            bool powerIsOne = seg._doUsePowerFloat ? seg._powerFloat == 1f : seg._powerInt == 1;
            // A negative multiplier prints its own minus sign, so only the others need a plus.
            if (i > 0 && seg._multiplier >= 0f)
            {
                sb.Append("+ ");
            }
            // A multiplier of 1 is left out before x, but a constant term must still print it or
            // the term would vanish.
            if (seg._multiplier != 1f || powerIsZero)
            {
                sb.Append(seg._multiplier.ToString(CultureInfo.InvariantCulture));
            }
            if (!powerIsZero)
            {
                sb.Append('x');
                if (!powerIsOne)
                {
                    sb.Append('^').Append(seg._doUsePowerFloat
                        ? seg._powerFloat.ToString(CultureInfo.InvariantCulture)
                        : seg._powerInt.ToString(CultureInfo.InvariantCulture));
                }
            }
            if (i < segments.Length - 1)
            {
                sb.Append(' ');
            }
        }
        return sb.ToString();
    }

    private static int sortSegmentByPower(FunctionSegment? segA, FunctionSegment? segB)
    {
        if (segA == null || segB == null)
        {
            // Nulls sort last, so index 0 holds a real term whenever there is one and no plus sign
            // leads the text.
            return segA == null ? (segB == null ? 0 : 1) : -1;
        }
        float pa = segA._doUsePowerFloat ? segA._powerFloat : segA._powerInt;
        float pb = segB._doUsePowerFloat ? segB._powerFloat : segB._powerInt;
        // The operands are swapped to put the highest power first.
        return pb.CompareTo(pa);
    }
}
