/*
 * Checks a small maths parser, the expression type built on it and a function made of power terms.
 * Text is parsed when a SimpleMathExpression is constructed and computed by Evaluate or
 * TryEvaluate, so some bad input fails in the first step and some only in the second. Names that
 * are not built in go to a handler, which works on the value stack and answers whether it knew the
 * name. The parser is also called directly, with callbacks that record its tokens.
 */
using TolvarEngine;
using static TolvarEngine.SimpleMathParser;

namespace Zephan.Tests.framework.Expressions;

public class SimpleMathExpressionTests
{
    /// <summary>
    /// Powers group from the right, so 2^3^2 is 2^9 = 512, while division and subtraction group
    /// from the left. A leading minus binds tighter than a power, which makes -2^2 equal 4. sign(0)
    /// is 1, and int cuts towards zero.
    /// </summary>
    [Theory]
    [InlineData("1+2*3", 7f)]
    [InlineData("(1+2)*3", 9f)]
    [InlineData("2^3^2", 512f)]
    [InlineData("8/2/2", 2f)]
    [InlineData("8-2-2", 4f)]
    [InlineData("-2^2", 4f)]
    [InlineData("2--1", 3f)]
    [InlineData("-(2+1)", -3f)]
    [InlineData("max(1,2)", 2f)]
    [InlineData("min(1,2)", 1f)]
    [InlineData("atan2(1,0)", 1.5707964f)]
    [InlineData("sign(0)", 1f)]
    [InlineData("sign(-0.5)", -1f)]
    [InlineData("int(-2.7)", -2f)]
    [InlineData("sqrt(abs(-16))", 4f)]
    [InlineData("1 + 2", 3f)]
    [InlineData("1.5*2", 3f)]
    [InlineData("max(1+1,3*1)-1", 2f)]
    public void EvaluatesWithPrecedence(string text, float expected) =>
        Assert.Equal(expected, SimpleMathExpression.Evaluate(text, EParseOptions.NONE, null), 5);

    /// <summary>
    /// EvaluateForX also reads a missing operator as multiplication, as in 2x, x(2) and 3sin(0),
    /// and accepts a capital X.
    /// </summary>
    [Theory]
    [InlineData("-x^2", 2f, 4f)]
    [InlineData("2x", 3f, 6f)]
    [InlineData("x(2)", 3f, 6f)]
    [InlineData("3sin(0)", 3f, 0f)]
    [InlineData("2(x+1)", 3f, 8f)]
    [InlineData("X*X", 3f, 9f)]
    public void AlgebraForX(string text, float x, float expected) => Assert.Equal(expected, SimpleMathExpression.EvaluateForX(text, x), 5);

    [Fact]
    public void UnknownNamesGoToTheHandler()
    {
        var e = new SimpleMathExpression("speed*2+dbl(3)", EParseOptions.NONE);
        float[] one = new float[1];
        float r = e.Evaluate((name, stack) =>
        {
            if (name == "speed")
            {
                // A variable pushes its value and returns true to say it was handled: 5 * 2 = 10.
                stack.PushValues(new[] { 5f });
                return true;
            }
            // A function first takes its argument off the stack and then pushes the result. The 3
            // becomes 6, and 10 + 6 gives the expected 16.
            if (name == "dbl" && stack.PopValues(1, one))
            {
                stack.PushValues(new[] { one[0] * 2f });
                return true;
            }
            return false;
        });
        Assert.Equal(16f, r);
        var ex = Assert.Throws<InvalidOperationException>(() => e.Evaluate((_, _) => false));
        Assert.Equal("Unhandled token: speed", ex.Message);
        Assert.Equal("Unhandled token: speed", Assert.Throws<InvalidOperationException>(() => e.Evaluate(null)).Message);
        // Variables are single letters here, so xy means x times y, and only y is unknown.
        Assert.Equal("Unexpected variable: y", Assert.Throws<InvalidOperationException>(() => SimpleMathExpression.EvaluateForX("xy", 3f)).Message);

        var asked = new List<string>();
        // The open bracket is not caught while parsing. It reaches the handler as a name during
        // evaluation, and the list records just that.
        new SimpleMathExpression("(1+2", EParseOptions.NONE).TryEvaluate((name, _) => { asked.Add(name); return true; }, out _);
        Assert.Equal(new[] { "(" }, asked);
    }

    /// <summary>
    /// With no options set, 2(3) is refused because implied multiplication is off. Spaces are
    /// allowed between tokens, but tabs are not.
    /// </summary>
    [Theory]
    [InlineData("1\t+\t2")]
    [InlineData("2(3)")]
    [InlineData("1%2")]
    [InlineData("1+*2")]
    [InlineData("$")]
    public void MalformedTextFailsToParse(string text)
    {
        // Accepts any exception type; the message with the full text is what is fixed.
        var ex = Assert.ThrowsAny<Exception>(() => new SimpleMathExpression(text, EParseOptions.NONE));
        Assert.Equal("Failed to parse expression: " + text, ex.Message);
    }

    [Fact]
    public void EvaluationFailures()
    {
        // The trailing operator passes the parser and fails only in evaluation, when its second
        // operand is missing. The result is then 0.
        var e = new SimpleMathExpression("3+", EParseOptions.NONE);
        Assert.False(e.TryEvaluate(null, out float r));
        Assert.Equal(0f, r);
        Assert.Equal("Failed to evaluate expression: 3+", Assert.Throws<InvalidOperationException>(() => e.Evaluate(null)).Message);
        Assert.False(SimpleMathExpression.TryEvaluate("", EParseOptions.NONE, null, out _));
        Assert.False(SimpleMathExpression.TryEvaluate("1,2", EParseOptions.NONE, null, out _));
        // An unmatched closing bracket already fails in the constructor, unlike the unclosed one
        // above.
        Assert.Throws<InvalidOperationException>(() => new SimpleMathExpression("1)", EParseOptions.NONE));
        Assert.Throws<InvalidOperationException>(() => SimpleMathExpression.Evaluate("-", EParseOptions.NONE, null));
    }

    [Fact]
    public void ParserReportsTokens()
    {
        var seen = new List<string>();
        // Each callback adds a letter and its data, so the list shows the order of tokens. The
        // minus after the comma belongs to the number -1, the function's opening bracket comes
        // with its name, and the final 10 is the length of the text.
        bool ok = ParseExpression("f(a,-1)*_b", (t, v) => seen.Add("n" + t), (o, a) => seen.Add("o" + o + a), f => seen.Add("(" + f),
            () => seen.Add(")"), v => seen.Add("v" + v), () => seen.Add(","), end => seen.Add("e" + end), EParseOptions.NONE);
        Assert.True(ok);
        Assert.Equal(new[] { "(f", "va", ",", "n-1", ")", "o*0", "v_b", "e10" }, seen);
        // Exponent notation is not read: from "1e5" only the leading 1 is taken, with length 1.
        Assert.False(IsNumber("1e5", 0, out int len, out float value) && len != 1);
        Assert.Equal((1, 1f), (len, value));
        Assert.False(IsNumber("-", 0, out _, out _));
        Assert.False(IsName("_a", 0, out _, out _, out _, EParseOptions.SINGLE_LETTER_VARIABLES));
        // In single-letter mode only the first letter of "abc" is taken, and a leading underscore
        // is refused.
        Assert.True(IsName("abc", 0, out len, out string name, out bool fn, EParseOptions.SINGLE_LETTER_VARIABLES));
        Assert.Equal((1, "a", false), (len, name, fn));
        // With false as the third argument, minus is taken as a sign with arity -1, while plus is
        // not accepted as an operator.
        Assert.True(IsOperator("-", 0, false, out _, out int arity));
        Assert.Equal(-1, arity);
        Assert.False(IsOperator("+", 0, false, out _, out _));
    }

    [Fact]
    public void FunctionOfXSumsPowerTerms()
    {
        var f = new FunctionOfX
        {
            _segments = new FunctionOfX.FunctionSegment?[]
            {
                new() { _multiplier = 2f, _powerInt = 2 },
                new() { _multiplier = 1f, _doUsePowerFloat = true, _powerFloat = 0.5f },
                null,
            },
        };
        // For x = 4 the terms are 2 * 4^2 = 32 and 4^0.5 = 2, which make 34. The null segment is
        // skipped, and a function without segments gives 0.
        Assert.Equal(34f, f.Run(4f));
        Assert.Equal(0f, new FunctionOfX().Run(4f));
    }

    [Fact]
    public void FunctionDescriptions()
    {
        Assert.Equal("0", FunctionOfX.MakeFunctionDescriptionString(null));
        Assert.Equal("1", FunctionOfX.MakeFunctionDescriptionString(new[] { new FunctionOfX.FunctionSegment { _multiplier = 1f } }));
        Assert.Equal("x", FunctionOfX.MakeFunctionDescriptionString(new[] { new FunctionOfX.FunctionSegment { _multiplier = 1f, _powerInt = 1 } }));
        var segs = new[]
        {
            new FunctionOfX.FunctionSegment { _multiplier = 5f },
            new FunctionOfX.FunctionSegment { _multiplier = 3f, _powerInt = 2 },
            new FunctionOfX.FunctionSegment { _multiplier = -1f, _powerInt = 1 },
        };
        // The terms are given out of order and written from the highest power down. A multiplier
        // of 1 is left out before x, but -1 is written in full.
        Assert.Equal("3x^2 -1x + 5", FunctionOfX.MakeFunctionDescriptionString(segs));
        Assert.Equal("2.5x^1.5", FunctionOfX.MakeFunctionDescriptionString(new[]
        {
            new FunctionOfX.FunctionSegment { _multiplier = 2.5f, _doUsePowerFloat = true, _powerFloat = 1.5f },
        }));
    }
}
