/*
 * Scans a formula once from left to right and reports its parts in the order they are met; it
 * builds no tree and applies no precedence, which is left to the callbacks. ParseExpression
 * switches between two states, waiting for an operand or for what may follow one, and asks
 * IsNumber, IsName and IsOperator what starts at the current index. These helpers keep no state
 * and hand back the length by which the scan can advance. The last callback is onEnd, with the
 * index where the scan stopped.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace TolvarEngine;

/// <summary>Splits an arithmetic expression into numbers, names, operators, brackets and commas and reports each
/// through a callback. Numbers are read culture-free, with "." as the decimal point.</summary>
public static class SimpleMathParser
{
    [Flags]
    public enum EParseOptions
    {
        NONE = 0,
        /// <summary>
        /// Reports a "*" between adjacent operands, so "2x" reads as 2 * x.
        /// </summary>
        IMPLICIT_MULTIPLICATION = 1,
        /// <summary>
        /// Breaks a run such as "xy" into one-letter names, unless a bracket follows the run.
        /// </summary>
        SINGLE_LETTER_VARIABLES = 2,
        ALGEBRA = IMPLICIT_MULTIPLICATION | SINGLE_LETTER_VARIABLES,
        PROGRAM = NONE,
    }

    private static readonly Regex _sMatchWhitespace = new(@"\s+", RegexOptions.CultureInvariant);

    public static bool ParseExpression(string expr, Action<string, float> onNumber, Action<string, int> onOperator,
        Action<string?> onOpenParenthesis, Action onCloseParenthesis, Action<string> onVariable, Action onSeparator,
        Action<int> onEnd, EParseOptions parseOptions)
    {
        if (expr.Contains(' '))
        {
            // Removing whitespace joins what it parted, so "1 2" reads as 12, and the index given
            // to onEnd counts in the stripped text.
            expr = _sMatchWhitespace.Replace(expr, string.Empty);
        }
        if (expr.Length == 0)
        {
            onEnd(0);
            return true;
        }
        // True at the start and after an operator, a comma or an opening bracket. It decides
        // whether a "-" is a sign or a subtraction.
        bool expectingOperand = true;
        int i = 0;
        while (true)
        {
            int next = i + 1;
            if (expectingOperand)
            {
                // Numbers are tried before the prefix minus, so "-3" arrives as one number, while
                // "-x" arrives as the operator "-" and then x.
                if (IsNumber(expr, i, out int length, out float value))
                {
                    onNumber(expr.Substring(i, length), value);
                    expectingOperand = false;
                    next = i + length;
                }
                else if (IsName(expr, i, out length, out string name, out bool isFunction, parseOptions))
                {
                    if (isFunction)
                    {
                        onOpenParenthesis(name);
                        // The extra 1 steps over the "(", which was reported together with the
                        // name. An operand is still expected after it.
                        next = i + length + 1;
                    }
                    else
                    {
                        onVariable(name);
                        expectingOperand = false;
                        next = i + length;
                    }
                }
                else if (expr[i] == '(')
                {
                    onOpenParenthesis(null);
                }
                else if (IsOperator(expr, i, false, out _, out int arity))
                {
                    onOperator("-", arity);
                }
                else
                {
                    onEnd(i);
                    return false;
                }
            }
            else
            {
                // Operators must be tested before implied multiplication: IsNumber would accept
                // the "-3" in "2-3" and turn the subtraction into a product.
                if (IsOperator(expr, i, true, out int length, out int arity))
                {
                    onOperator(expr.Substring(i, length), arity);
                    expectingOperand = true;
                }
                else if (expr[i] == ')')
                {
                    onCloseParenthesis();
                }
                else if (expr[i] == ',')
                {
                    onSeparator();
                    expectingOperand = true;
                }
                else if ((parseOptions & EParseOptions.IMPLICIT_MULTIPLICATION) != 0 &&
                    (IsNumber(expr, i, out _, out _) || IsName(expr, i, out _, out _, out _, parseOptions) || expr[i] == '('))
                {
                    onOperator("*", 0);
                    expectingOperand = true;
                    // Nothing is consumed here; the next pass reads the same character as an
                    // operand. "2x" thus reports 2, "*" and x.
                    next = i;
                }
                else
                {
                    onEnd(i);
                    return false;
                }
            }
            if (next >= expr.Length)
            {
                // True means that the whole text was scanned; matching the brackets is up to the
                // callbacks.
                onEnd(next);
                return true;
            }
            i = next;
        }
    }

    /// <summary>An optional "-", then digits and at most one "."; exponents are not read.</summary>
    public static bool IsNumber(string str, int start, out int length, out float value)
    {
        length = 0;
        value = 0f;
        if (start >= str.Length)
        {
            return false;
        }
        int i = start;
        if (str[i] == '-')
        {
            i++;
            if (i >= str.Length)
            {
                return false;
            }
        }
        bool digit = false;
        bool point = false;
        for (; i < str.Length; i++)
        {
            char c = str[i];
            if (c >= '0' && c <= '9')
            {
                digit = true;
            }
            else if (c == '.' && !point)
            {
                point = true;
            }
            else
            {
                // A second point also ends the number, so "1.2.3" gives length 3 and the value
                // 1.2.
                break;
            }
        }
        // A lone "-" or "." has no digit and is refused, while "-.5" and "5." pass.
        if (!digit)
        {
            return false;
        }
        length = i - start;
        return float.TryParse(str.AsSpan(start, length), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// The arity is -1 for the prefix minus and 0 for an infix operator.
    /// </summary>
    public static bool IsOperator(string str, int start, bool isExpectingInfixOrPostfix, out int length, out int arity)
    {
        length = 0;
        arity = 0;
        if (start >= str.Length)
        {
            return false;
        }
        char c = str[start];
        if (isExpectingInfixOrPostfix)
        {
            if (c is '%' or '*' or '+' or '-' or '/' or '^')
            {
                length = 1;
                return true;
            }
            return false;
        }
        if (c == '-')
        {
            length = 1;
            arity = -1;
            return true;
        }
        return false;
    }

    public static bool IsName(string str, int start, out int length, out string name, out bool isFunction, EParseOptions options)
    {
        length = 0;
        name = string.Empty;
        isFunction = false;
        if (start >= str.Length)
        {
            return false;
        }
        bool singleLetter = (options & EParseOptions.SINGLE_LETTER_VARIABLES) != 0;
        char first = str[start];
        if (!IsLetter(first) && !(first == '_' && !singleLetter))
        {
            return false;
        }
        int i = start + 1;
        // The run is read whole before any splitting, because only the character after it tells a
        // function from a variable.
        while (i < str.Length && (IsLetter(str[i]) || (str[i] >= '0' && str[i] <= '9') || str[i] == '_'))
        {
            i++;
        }
        length = i - start;
        isFunction = i < str.Length && str[i] == '(';
        if (singleLetter)
        {
            // With both options set, "x(" is x times a bracket, while a longer name such as "sin("
            // stays a function.
            if (length == 1 && isFunction && (options & EParseOptions.IMPLICIT_MULTIPLICATION) != 0)
            {
                isFunction = false;
            }
            else if (length > 1 && !isFunction)
            {
                // "xy" gives x now and y on a later call. Without IMPLICIT_MULTIPLICATION,
                // ParseExpression stops at the y and returns false.
                length = 1;
            }
        }
        name = str.Substring(start, length);
        return true;
    }

    /// <summary>
    /// Only ASCII letters count, unlike char.IsLetter, so an accented letter ends a name.
    /// </summary>
    private static bool IsLetter(char c) => (c >= 'A' && c <= 'Z') || (c >= 'a' && c <= 'z');
}
