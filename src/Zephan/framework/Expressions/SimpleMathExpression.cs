/*
 * Compiles an arithmetic text into a postfix token list and runs that list on a stack of floats.
 * The constructor calls CreateRpn, whose callbacks receive the pieces found by SimpleMathParser
 * and order them by operator precedence. EvaluateRpn then walks the finished list with a new stack
 * for each call, and passes names it has no case for to the caller's handler. The list is filled
 * only during construction, so one instance can be evaluated repeatedly with different handlers.
 */
namespace TolvarEngine;

/// <summary>An arithmetic expression turned into reverse Polish notation once, at construction, and evaluated as
/// often as asked; names it does not know are answered by a caller-supplied handler.</summary>
public class SimpleMathExpression
{
    /// <summary>
    /// Marks an open bracket or function name on the operator stack. It is higher than any
    /// precedence in the table, so the popping loops must test for it explicitly, or they would pop
    /// brackets as if they were tight operators.
    /// </summary>
    public const int OPERATOR_PRECEDENCE_OPEN_BRACKET = 10;

    /// <summary>
    /// Called for variables and unknown functions alike. The handler pops any arguments itself,
    /// pushes its result and returns true; returning false makes the evaluation throw.
    /// </summary>
    public delegate bool DNamedTokenHandler(string name, IValueStack valueStack);

    public delegate bool DGetNextToken(ref string token);

    /// <summary>
    /// A token with a value is a number and its text is ignored in evaluation; a null value means
    /// the text names an operator, function or variable.
    /// </summary>
    public struct RpnToken
    {
        public string _str;
        public float? _value;

        public RpnToken(string str, float? value)
        {
            _str = str;
            _value = value;
        }

        public override readonly string ToString() => _str;
    }

    public class Operator
    {
        public string _str;
        public int _prec;
        public bool _left;

        public Operator(string str, int prec, bool left)
        {
            _str = str;
            _prec = prec;
            _left = left;
        }
    }

    public interface IValueStack
    {
        void PushValues(float[] values);

        /// <summary>Pops into values[popCount − 1] down to values[0]; false, popping nothing, when too few.</summary>
        bool PopValues(int popCount, float[] values);
    }

    public class ValueStack : IValueStack
    {
        private readonly Stack<float> _values;

        public ValueStack(int capacity)
        {
            _values = new Stack<float>(capacity);
        }

        public int Count => _values.Count;

        public void Push(float value) => _values.Push(value);

        /// <summary>Throws <see cref="InvalidOperationException"/> on an empty stack.</summary>
        public float Pop() => _values.Pop();

        public void PushValues(float[] values)
        {
            foreach (float v in values)
            {
                _values.Push(v);
            }
        }

        public bool PopValues(int popCount, float[] values)
        {
            // Both lengths are checked before the first pop, so a failed call leaves the stack as
            // it was.
            if (_values.Count < popCount || values.Length < popCount)
            {
                return false;
            }
            for (int i = popCount - 1; i >= 0; i--)
            {
                // Filling from the back restores push order: for 8 - 3 the 3 is on top, yet
                // values[0] is 8, the left operand.
                values[i] = _values.Pop();
            }
            return true;
        }
    }

    /// <summary>
    /// Higher numbers bind tighter, and the flag marks left association. So 8-3-2 groups as (8-3)-2
    /// and gives 3, while 2^3^2 groups as 2^(3^2) and gives 512.
    /// </summary>
    private static readonly Operator[] _sOperators =
    {
        new("+", 1, true),
        new("-", 1, true),
        new("*", 2, true),
        new("/", 2, true),
        new("^", 3, false),
        new("~", 4, false),
    };

    private readonly string _expr;
    private readonly SimpleMathParser.EParseOptions _parseOptions;
    private readonly List<RpnToken> _rpnTokens = new();
    private string? _cachedOpStr;
    private Operator? _cachedOp;

    /// <summary>Throws when the text does not parse.</summary>
    public SimpleMathExpression(string expr, SimpleMathParser.EParseOptions parseOptions)
    {
        _expr = expr;
        _parseOptions = parseOptions;
        CreateRpn();
    }

    /// <summary>
    /// False means that a two-operand step ran short of values or that the run did not end with
    /// exactly one. A name nobody handles throws instead.
    /// </summary>
    public bool TryEvaluate(DNamedTokenHandler? namedTokenHandler, out float result) => EvaluateRpn(namedTokenHandler, out result);

    public float Evaluate(DNamedTokenHandler? namedTokenHandler)
    {
        if (!TryEvaluate(namedTokenHandler, out float result))
        {
            throw new InvalidOperationException("Failed to evaluate expression: " + _expr);
        }
        return result;
    }

    /// <summary>
    /// The cast holds because EvaluateRpn passes its own ValueStack to the handler.
    /// </summary>
    public float EvaluateForX(float x) => Evaluate((name, stack) =>
    {
        if (name == "x" || name == "X")
        {
            ((ValueStack)stack).Push(x);
            return true;
        }
        throw new InvalidOperationException("Unexpected variable: " + name);
    });

    /// <summary>
    /// Parses the text on each call; keep an instance when the same expression is evaluated often.
    /// </summary>
    public static bool TryEvaluate(string expr, SimpleMathParser.EParseOptions parseOptions, DNamedTokenHandler? namedTokenHandler, out float result) =>
        new SimpleMathExpression(expr, parseOptions).TryEvaluate(namedTokenHandler, out result);

    public static float Evaluate(string expr, SimpleMathParser.EParseOptions parseOptions, DNamedTokenHandler? namedTokenHandler) =>
        new SimpleMathExpression(expr, parseOptions).Evaluate(namedTokenHandler);

    public static float EvaluateForX(string expr, float x) =>
        new SimpleMathExpression(expr, SimpleMathParser.EParseOptions.ALGEBRA).EvaluateForX(x);

    /// <summary>
    /// Numbers and names go straight to the output while operators wait on the stack until one that
    /// binds less tightly, a bracket or the end releases them. 2*(3+4) becomes 2 3 4 + *.
    /// </summary>
    private void CreateRpn()
    {
        var stack = new Stack<Operator>();
        bool ok = SimpleMathParser.ParseExpression(_expr,
            (text, value) => _rpnTokens.Add(new RpnToken(text, value)),
            (opText, arity) =>
            {
                if (arity < 0)
                {
                    Operator prefix = FindOperator("~") ?? throw ParseError();
                    // Pushed without popping anything, because the operand of a prefix operator is
                    // still to come.
                    stack.Push(new Operator(prefix._str, prefix._prec, prefix._left));
                    return;
                }
                // The parser accepts operators (such as "%") that the table does not know.
                Operator op = FindOperator(opText) ?? throw ParseError();
                // Releases waiting operators that must run before this one. On equal precedence
                // only left-associative ones go, which is what keeps 2^3^2 grouped from the right.
                while (stack.Count > 0 && stack.Peek()._prec != OPERATOR_PRECEDENCE_OPEN_BRACKET &&
                    (stack.Peek()._prec > op._prec || (stack.Peek()._prec == op._prec && stack.Peek()._left)))
                {
                    _rpnTokens.Add(new RpnToken(stack.Pop()._str, null));
                }
                stack.Push(new Operator(op._str, op._prec, op._left));
            },
            functionName => stack.Push(new Operator(functionName ?? "(", OPERATOR_PRECEDENCE_OPEN_BRACKET, false)),
            () =>
            {
                // An unmatched close bracket empties the stack and throws here.
                while (stack.Peek()._prec != OPERATOR_PRECEDENCE_OPEN_BRACKET)
                {
                    _rpnTokens.Add(new RpnToken(stack.Pop()._str, null));
                }
                Operator bracket = stack.Pop();
                // The entry holds a function name instead of a plain bracket, and the name is
                // written after its arguments: max(1,2) becomes 1 2 max.
                if (bracket._str != "(")
                {
                    _rpnTokens.Add(new RpnToken(bracket._str, null));
                }
            },
            name => _rpnTokens.Add(new RpnToken(name, null)),
            () =>
            {
                // Finishes the operators of the current argument but leaves the bracket for the
                // closing callback, so max(1+2,3) becomes 1 2 + 3 max.
                while (stack.Count > 0 && stack.Peek()._prec != OPERATOR_PRECEDENCE_OPEN_BRACKET)
                {
                    _rpnTokens.Add(new RpnToken(stack.Pop()._str, null));
                }
            },
            _ => { },
            _parseOptions);
        if (!ok)
        {
            throw ParseError();
        }
        while (stack.Count > 0)
        {
            _rpnTokens.Add(new RpnToken(stack.Pop()._str, null));
        }
    }

    private FormatException ParseError() => new("Failed to parse expression: " + _expr);

    private bool EvaluateRpn(DNamedTokenHandler? namedTokenHandler, out float result)
    {
        var stack = new ValueStack(_rpnTokens.Count);
        float[] operands = new float[2];
        foreach (RpnToken token in _rpnTokens)
        {
            if (token._value.HasValue)
            {
                stack.Push(token._value.Value);
                continue;
            }
            switch (token._str)
            {
                case "+":
                case "-":
                case "*":
                case "/":
                case "^":
                case "min":
                case "max":
                case "atan2":
                    if (!stack.PopValues(2, operands))
                    {
                        result = 0f;
                        return false;
                    }
                    stack.Push(Binary(token._str, operands[0], operands[1]));
                    break;
                case "~":
                    stack.Push(-stack.Pop());
                    break;
                case "int":
                    // The cast cuts towards zero, so -2.7 becomes -2.
                    stack.Push((int)stack.Pop());
                    break;
                case "sin":
                    stack.Push(MathF.Sin(stack.Pop()));
                    break;
                case "cos":
                    stack.Push(MathF.Cos(stack.Pop()));
                    break;
                case "tan":
                    stack.Push(MathF.Tan(stack.Pop()));
                    break;
                case "asin":
                    stack.Push(MathF.Asin(stack.Pop()));
                    break;
                case "acos":
                    stack.Push(MathF.Acos(stack.Pop()));
                    break;
                case "atan":
                    stack.Push(MathF.Atan(stack.Pop()));
                    break;
                case "sqrt":
                    stack.Push(MathF.Sqrt(stack.Pop()));
                    break;
                case "abs":
                    stack.Push(MathF.Abs(stack.Pop()));
                    break;
                case "sign":
                    // Zero counts as positive and gives 1.
                    stack.Push(stack.Pop() >= 0f ? 1f : -1f);
                    break;
                default:
                    // Reached only after the built-in names, so a handler cannot redefine one such
                    // as min.
                    if (namedTokenHandler == null || !namedTokenHandler(token._str, stack))
                    {
                        throw new InvalidOperationException("Unhandled token: " + token._str);
                    }
                    break;
            }
        }
        if (stack.Count == 1)
        {
            result = stack.Pop();
            return true;
        }
        result = 0f;
        return false;
    }

    /// <summary>
    /// The last arm serves atan2, the only other name EvaluateRpn sends here, with a as y and b as
    /// x. Dividing by zero gives infinity or NaN, not an exception.
    /// </summary>
    private static float Binary(string op, float a, float b) => op switch
    {
        "+" => a + b,
        "-" => a - b,
        "*" => a * b,
        "/" => a / b,
        "^" => MathF.Pow(a, b),
        "min" => MathF.Min(a, b),
        "max" => MathF.Max(a, b),
        _ => MathF.Atan2(a, b),
    };

    /// <summary>
    /// Remembers the last operator found, so a run of the same one skips the table search. An
    /// unknown text gives null, which CreateRpn turns into a FormatException.
    /// </summary>
    private Operator? FindOperator(string opStr)
    {
        if (_cachedOp != null && opStr == _cachedOpStr)
        {
            return _cachedOp;
        }
        foreach (Operator op in _sOperators)
        {
            if (op._str == opStr)
            {
                _cachedOpStr = opStr;
                _cachedOp = op;
                return op;
            }
        }
        return null;
    }

    private bool IsOperator(string token) => FindOperator(token) != null;

    private int GetOperatorPrecedence(string op) => FindOperator(op)?._prec ?? -1;

    private bool IsOperatorLeftAssociative(string op) => FindOperator(op)?._left ?? false;
}
