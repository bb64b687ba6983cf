namespace Velmora.SocketConnection;

/// <summary>
/// Checks one JSON object byte by byte against the grammar (RFC 8259), without building anything:
/// it says when the object is complete and at which byte it can no longer be JSON. Strings may hold
/// any byte from 0x20 up (the link's text is ASCII; others are shown as "?"), but no raw control
/// character, so a line break inside a string breaks the object at once.
/// </summary>
internal sealed class JsonGrammar
{
    public enum Outcome
    {
        /// <summary>The byte fits; the object goes on.</summary>
        More,

        /// <summary>The byte closed the outermost object.</summary>
        Complete,

        /// <summary>The byte cannot follow what came before.</summary>
        Broken,
    }

    private enum Expect
    {
        /// <summary>Nothing read yet: the object's "{".</summary>
        Start,
        KeyOrEnd,
        Key,
        Colon,
        Value,
        ValueOrEnd,
        CommaOrEnd,
        InString,
        Escape,
        Unicode,
        Number,
        Literal,
    }

    private readonly bool[] _isObject = new bool[MessageFramer.MaxDepth];
    private int _depth;
    private Expect _expect;
    private bool _stringIsKey;
    private int _hexLeft;
    private string _literal = "";
    private int _literalAt;
    private NumberPart _number;

    private enum NumberPart
    {
        Sign,
        LeadingZero,
        Integer,
        Point,
        Fraction,
        ExponentMark,
        ExponentSign,
        Exponent,
    }

    public void Reset()
    {
        _depth = 0;
        _expect = Expect.Start;
    }

    public Outcome Step(byte b)
    {
        switch (_expect)
        {
            case Expect.InString:
                return InString(b);
            case Expect.Escape:
                if (b == (byte)'u')
                {
                    _hexLeft = 4;
                    _expect = Expect.Unicode;
                    return Outcome.More;
                }
                _expect = Expect.InString;
                return b is (byte)'"' or (byte)'\\' or (byte)'/' or (byte)'b' or (byte)'f' or (byte)'n' or (byte)'r' or (byte)'t'
                    ? Outcome.More
                    : Outcome.Broken;
            case Expect.Unicode:
                if (!char.IsAsciiHexDigit((char)b))
                    return Outcome.Broken;
                if (--_hexLeft == 0)
                    _expect = Expect.InString;
                return Outcome.More;
            case Expect.Literal:
                if (b != _literal[_literalAt])
                    return Outcome.Broken;
                if (++_literalAt == _literal.Length)
                    _expect = Expect.CommaOrEnd;
                return Outcome.More;
            case Expect.Number:
                if (Number(b))
                    return Outcome.More;
                if (_number is NumberPart.Sign or NumberPart.Point or NumberPart.ExponentMark or NumberPart.ExponentSign)
                    return Outcome.Broken;
                // The number ended at this byte, which is read as what follows it.
                _expect = Expect.CommaOrEnd;
                return Step(b);
        }

        if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
            return _expect == Expect.Start ? Outcome.Broken : Outcome.More;

        switch (_expect)
        {
            case Expect.Start:
                return b == (byte)'{' ? Open(isObject: true) : Outcome.Broken;
            case Expect.KeyOrEnd:
                if (b == (byte)'}')
                    return Close(isObject: true);
                goto case Expect.Key;
            case Expect.Key:
                if (b != (byte)'"')
                    return Outcome.Broken;
                _stringIsKey = true;
                _expect = Expect.InString;
                return Outcome.More;
            case Expect.Colon:
                if (b != (byte)':')
                    return Outcome.Broken;
                _expect = Expect.Value;
                return Outcome.More;
            case Expect.ValueOrEnd:
                if (b == (byte)']')
                    return Close(isObject: false);
                goto case Expect.Value;
            case Expect.Value:
                return Value(b);
            case Expect.CommaOrEnd:
                if (b == (byte)',')
                {
                    _expect = _isObject[_depth - 1] ? Expect.Key : Expect.Value;
                    return Outcome.More;
                }
                return b switch
                {
                    (byte)'}' => Close(isObject: true),
                    (byte)']' => Close(isObject: false),
                    _ => Outcome.Broken,
                };
            default:
                return Outcome.Broken;
        }
    }

    private Outcome Value(byte b)
    {
        switch (b)
        {
            case (byte)'{':
                return Open(isObject: true);
            case (byte)'[':
                return Open(isObject: false);
            case (byte)'"':
                _stringIsKey = false;
                _expect = Expect.InString;
                return Outcome.More;
            case (byte)'t':
                return StartLiteral("true");
            case (byte)'f':
                return StartLiteral("false");
            case (byte)'n':
                return StartLiteral("null");
            case (byte)'-':
                _number = NumberPart.Sign;
                _expect = Expect.Number;
                return Outcome.More;
            case >= (byte)'0' and <= (byte)'9':
                _number = b == (byte)'0' ? NumberPart.LeadingZero : NumberPart.Integer;
                _expect = Expect.Number;
                return Outcome.More;
            default:
                return Outcome.Broken;
        }
    }

    private Outcome StartLiteral(string literal)
    {
        _literal = literal;
        _literalAt = 1;
        _expect = Expect.Literal;
        return Outcome.More;
    }

    private Outcome InString(byte b)
    {
        if (b < 0x20)
            return Outcome.Broken;
        if (b == (byte)'\\')
        {
            _expect = Expect.Escape;
        }
        else if (b == (byte)'"')
        {
            _expect = _stringIsKey ? Expect.Colon : Expect.CommaOrEnd;
        }
        return Outcome.More;
    }

    /// <summary>Moves the number on by one byte; false when the byte does not continue it.</summary>
    private bool Number(byte b)
    {
        var digit = b is >= (byte)'0' and <= (byte)'9';
        NumberPart? next = _number switch
        {
            NumberPart.Sign => digit ? (b == (byte)'0' ? NumberPart.LeadingZero : NumberPart.Integer) : null,
            NumberPart.LeadingZero => b == (byte)'.' ? NumberPart.Point : b is (byte)'e' or (byte)'E' ? NumberPart.ExponentMark : null,
            NumberPart.Integer => digit ? NumberPart.Integer : b == (byte)'.' ? NumberPart.Point : b is (byte)'e' or (byte)'E' ? NumberPart.ExponentMark : null,
            NumberPart.Point => digit ? NumberPart.Fraction : null,
            NumberPart.Fraction => digit ? NumberPart.Fraction : b is (byte)'e' or (byte)'E' ? NumberPart.ExponentMark : null,
            NumberPart.ExponentMark => digit ? NumberPart.Exponent : b is (byte)'+' or (byte)'-' ? NumberPart.ExponentSign : null,
            NumberPart.ExponentSign or NumberPart.Exponent => digit ? NumberPart.Exponent : null,
            _ => null,
        };
        if (next is not { } part)
            return false;
        _number = part;
        return true;
    }

    private Outcome Open(bool isObject)
    {
        if (_depth == MessageFramer.MaxDepth)
            return Outcome.Broken;
        _isObject[_depth++] = isObject;
        _expect = isObject ? Expect.KeyOrEnd : Expect.ValueOrEnd;
        return Outcome.More;
    }

    private Outcome Close(bool isObject)
    {
        if (_isObject[_depth - 1] != isObject)
            return Outcome.Broken;
        _depth--;
        if (_depth == 0)
        {
            _expect = Expect.Start;
            return Outcome.Complete;
        }
        _expect = Expect.CommaOrEnd;
        return Outcome.More;
    }
}
