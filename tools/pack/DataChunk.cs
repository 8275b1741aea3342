namespace Moonshell.Pack;

/// <summary>Tells a Lua chunk that is data only (<c>return { ... }</c> of constants) from one that holds code.</summary>
/// <remarks>
/// Evaluating a data-only chunk builds tables and nothing else: it reads no name, calls nothing and
/// cannot loop, so the packer may evaluate it to look at the table. The text is read with Lua's own
/// lexical rules (comments, short and long strings, numerals as Lua splits them), and only chunks that
/// already compile are asked about. Anything outside the grammar below counts as code.
/// <code>
/// chunk := 'return' table [';']
/// table := '{' [field {(',' | ';') field} [',' | ';']] '}'
/// field := '[' value ']' '=' value | Name '=' value | value
/// value := 'nil' | 'true' | 'false' | ['-'] Numeral | String | table
/// </code>
/// </remarks>
internal ref struct DataChunk
{
    // Deeper nesting does not compile in Lua either (its parser stops at 200 levels).
    private const int MaxDepth = 200;

    private enum Token { End, Name, Number, String, Symbol, Bad }

    private readonly ReadOnlySpan<byte> _code;
    private int _at;
    private Token _token;
    private int _start;
    private int _end;

    private DataChunk(ReadOnlySpan<byte> code)
    {
        _code = code;
        Next();
    }

    /// <summary>Returns whether the chunk is one <c>return</c> of a table constructor made of constants only.</summary>
    public static bool IsTableOfConstants(ReadOnlySpan<byte> code)
    {
        var chunk = new DataChunk(code);
        if (!chunk.IsName("return"u8))
            return false;
        chunk.Next();
        if (!chunk.Table(0))
            return false;
        if (chunk.IsSymbol((byte)';'))
            chunk.Next();
        return chunk._token == Token.End;
    }

    private bool Table(int depth)
    {
        if (depth >= MaxDepth || !IsSymbol((byte)'{'))
            return false;
        Next();
        while (!IsSymbol((byte)'}'))
        {
            if (!Field(depth))
                return false;
            if (IsSymbol((byte)',') || IsSymbol((byte)';'))
                Next();
            else if (!IsSymbol((byte)'}'))
                return false;
        }
        Next();
        return true;
    }

    private bool Field(int depth)
    {
        if (IsSymbol((byte)'['))
        {
            Next();
            if (!Value(depth) || !IsSymbol((byte)']'))
                return false;
            Next();
            return Assignment(depth);
        }
        if (_token == Token.Name && !IsConstantName())
        {
            Next();
            return Assignment(depth);
        }
        return Value(depth);
    }

    private bool Assignment(int depth)
    {
        if (!IsSymbol((byte)'='))
            return false;
        Next();
        return Value(depth);
    }

    private bool Value(int depth)
    {
        switch (_token)
        {
            case Token.Number or Token.String:
                Next();
                return true;
            case Token.Name when IsConstantName():
                Next();
                return true;
            case Token.Symbol when IsSymbol((byte)'-'):
                Next();
                if (_token != Token.Number)
                    return false;
                Next();
                return true;
            case Token.Symbol when IsSymbol((byte)'{'):
                return Table(depth + 1);
            default:
                return false;
        }
    }

    private readonly bool IsConstantName() => IsName("nil"u8) || IsName("true"u8) || IsName("false"u8);

    private readonly bool IsName(ReadOnlySpan<byte> name) => _token == Token.Name && _code[_start.._end].SequenceEqual(name);

    private readonly bool IsSymbol(byte symbol) => _token == Token.Symbol && _code[_start] == symbol;

    // ---- lexer ---------------------------------------------------------------------------------

    private void Next()
    {
        SkipSpaceAndComments();
        _start = _at;
        _token = Lex();
        _end = _at;
    }

    private Token Lex()
    {
        if (_at >= _code.Length)
            return Token.End;
        byte c = _code[_at];
        if (IsLetter(c))
        {
            while (_at < _code.Length && (IsLetter(_code[_at]) || IsDigit(_code[_at])))
                _at++;
            return Token.Name;
        }
        if (IsDigit(c) || (c == '.' && _at + 1 < _code.Length && IsDigit(_code[_at + 1])))
            return Numeral();
        if (c is (byte)'"' or (byte)'\'')
            return ShortString(c);
        if (c == '[' && LongBracket() is int level and >= 0)
            return SkipLongBracket(level) ? Token.String : Token.Bad;
        if (c is (byte)'{' or (byte)'}' or (byte)'[' or (byte)']' or (byte)'=' or (byte)',' or (byte)';' or (byte)'-')
        {
            _at++;
            return Token.Symbol;
        }
        return Token.Bad;
    }

    // Splits a numeral where Lua does: hex digits and dots, an exponent mark with an optional sign, nothing else.
    private Token Numeral()
    {
        bool hex = _code[_at] == '0' && _at + 1 < _code.Length && (_code[_at + 1] | 0x20) == 'x';
        _at += hex ? 2 : 1;
        byte exponent = hex ? (byte)'p' : (byte)'e';
        while (_at < _code.Length)
        {
            byte c = _code[_at];
            if ((c | 0x20) == exponent)
            {
                _at++;
                if (_at < _code.Length && _code[_at] is (byte)'+' or (byte)'-')
                    _at++;
            }
            else if (IsHexDigit(c) || c == '.')
                _at++;
            else
                break;
        }
        return Token.Number;
    }

    private Token ShortString(byte quote)
    {
        _at++;
        while (_at < _code.Length)
        {
            byte c = _code[_at++];
            if (c == quote)
                return Token.String;
            if (c is (byte)'\n' or (byte)'\r')
                return Token.Bad;
            if (c != '\\' || _at >= _code.Length)
                continue;
            byte escaped = _code[_at++];
            if (escaped is (byte)'\n' or (byte)'\r')
            {
                // A line break after "\" is kept in the text; "\r\n" and "\n\r" count as one.
                if (_at < _code.Length && _code[_at] is (byte)'\n' or (byte)'\r' && _code[_at] != escaped)
                    _at++;
            }
            else if (escaped == 'z')
            {
                while (_at < _code.Length && IsSpace(_code[_at]))
                    _at++;
            }
        }
        return Token.Bad;
    }

    // The level of a long bracket opening at _at ("[[" is 0, "[==[" is 2), or -1 when none opens there.
    private readonly int LongBracket()
    {
        int i = _at + 1;
        while (i < _code.Length && _code[i] == '=')
            i++;
        return i < _code.Length && _code[i] == '[' ? i - _at - 1 : -1;
    }

    private bool SkipLongBracket(int level)
    {
        _at += level + 2;
        while (_at < _code.Length)
        {
            if (_code[_at++] != ']')
                continue;
            int i = _at;
            while (i < _code.Length && _code[i] == '=')
                i++;
            if (i - _at == level && i < _code.Length && _code[i] == ']')
            {
                _at = i + 1;
                return true;
            }
        }
        return false;
    }

    private void SkipSpaceAndComments()
    {
        while (_at < _code.Length)
        {
            if (IsSpace(_code[_at]))
                _at++;
            else if (_code[_at] == '-' && _at + 1 < _code.Length && _code[_at + 1] == '-')
            {
                _at += 2;
                if (_at < _code.Length && _code[_at] == '[' && LongBracket() is int level and >= 0)
                {
                    if (!SkipLongBracket(level))
                        return; // an unclosed comment: Lex sees the end, which is no table
                }
                else
                {
                    while (_at < _code.Length && _code[_at] is not ((byte)'\n' or (byte)'\r'))
                        _at++;
                }
            }
            else
                return;
        }
    }

    private static bool IsLetter(byte c) => (uint)((c | 0x20) - 'a') <= 'z' - 'a' || c == '_';

    private static bool IsDigit(byte c) => (uint)(c - '0') <= 9;

    private static bool IsHexDigit(byte c) => IsDigit(c) || (uint)((c | 0x20) - 'a') <= 'f' - 'a';

    private static bool IsSpace(byte c) => c is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r' or (byte)'\v' or (byte)'\f';
}
