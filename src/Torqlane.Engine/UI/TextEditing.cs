namespace Torqlane.Engine.UI;

/// <summary>What characters an input field accepts.</summary>
public enum ContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>Letters and digits only.</summary>
    Alphanumeric,
    /// <summary>An optional leading minus and digits.</summary>
    IntegerNumber,
    /// <summary>An optional leading minus, digits and one decimal point.</summary>
    DecimalNumber,
    /// <summary>Letters, digits, spaces, '_' and '-'; suits player names.</summary>
    Name,
    /// <summary>Any printable character, shown as '*'.</summary>
    Password,
}

/// <summary>
/// Single-line text editing with a caret: the rules an <see cref="InputField"/> applies to typed
/// characters, kept as a plain class so they can be tested without a window.
/// </summary>
public sealed class TextEditing
{
    private string _text = "";
    private int _caret;

    /// <summary>Maximum number of characters; 0 or less means no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Which characters <see cref="Insert(char)"/> accepts.</summary>
    public ContentType ContentType { get; set; }

    /// <summary>The text. Setting it cuts it to the limit (it is not filtered: code may set any text).</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = Limit(value ?? "");
            _caret = _text.Length;
        }
    }

    /// <summary>Index of the caret between characters, 0 to the text's length.</summary>
    public int Caret
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The text as shown: masked for passwords.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string('*', _text.Length) : _text;

    /// <summary>Inserts a typed character at the caret if the content type and the limit allow it.</summary>
    /// <returns>True when the text changed.</returns>
    public bool Insert(char c)
    {
        if (char.IsControl(c) || char.IsSurrogate(c)) return false;
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return false;
        if (!Accepts(c, _caret)) return false;
        _text = _text.Insert(_caret, c.ToString());
        _caret++;
        return true;
    }

    /// <summary>Inserts each character of <paramref name="s"/> in turn; returns true when anything changed.</summary>
    public bool Insert(string s)
    {
        bool changed = false;
        foreach (char c in s) changed |= Insert(c);
        return changed;
    }

    /// <summary>Removes the character before the caret.</summary>
    public bool Backspace()
    {
        if (_caret == 0) return false;
        _text = _text.Remove(_caret - 1, 1);
        _caret--;
        return true;
    }

    /// <summary>Removes the character after the caret.</summary>
    public bool Delete()
    {
        if (_caret >= _text.Length) return false;
        _text = _text.Remove(_caret, 1);
        return true;
    }

    /// <summary>Moves the caret by a number of characters, clamped to the text.</summary>
    public void MoveCaret(int by) => Caret = _caret + by;

    private string Limit(string s) => CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CharacterLimit] : s;

    private bool Accepts(char c, int at) => ContentType switch
    {
        ContentType.Alphanumeric => char.IsLetterOrDigit(c),
        ContentType.Name => char.IsLetterOrDigit(c) || c is ' ' or '_' or '-',
        ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !_text.StartsWith('-')),
        ContentType.DecimalNumber => char.IsAsciiDigit(c)
            || (c == '-' && at == 0 && !_text.StartsWith('-'))
            || (c == '.' && !_text.Contains('.') && !(at == 0 && _text.StartsWith('-'))),
        _ => true,
    };
}
