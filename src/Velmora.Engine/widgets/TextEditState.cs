using System.Text;

namespace Velmora.Engine.Widgets;

/// <summary>
/// The text, caret and selection of a text field, and every edit a key can make, with no drawing attached.
/// Positions are UTF-16 indices that never fall inside a surrogate pair, so a caret move or a delete never
/// cuts a character in two.
/// </summary>
public sealed class TextEditState
{
    string _text = "";

    public string Text => _text;
    public int Caret { get; private set; }
    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int Anchor { get; private set; }
    /// <summary>0 for no limit; otherwise the most characters (UTF-16 units) the text may hold.</summary>
    public int CharacterLimit { get; set; }
    public bool MultiLine { get; set; }
    /// <summary>An optional rule a typed character must pass (digits only, for example).</summary>
    public Func<string, int, char, bool>? Accepts { get; set; }
    /// <summary>The IME composition shown at the caret, not yet part of the text.</summary>
    public string Composition { get; private set; } = "";

    public bool HasSelection => Caret != Anchor;
    public int SelectionStart => Math.Min(Caret, Anchor);
    public int SelectionEnd => Math.Max(Caret, Anchor);
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Replaces the whole text (cut to the limit) and puts the caret at its end.</summary>
    public void SetText(string? text)
    {
        _text = Limit(Clean(text ?? ""), CharacterLimit);
        Caret = Anchor = _text.Length;
        Composition = "";
    }

    public void MoveCaretTo(int position, bool extend = false)
    {
        Caret = Snap(Math.Clamp(position, 0, _text.Length));
        if (!extend) Anchor = Caret;
    }

    public void SelectAll()
    {
        Anchor = 0;
        Caret = _text.Length;
    }

    /// <summary>Types or pastes text over the selection; returns whether the text changed.</summary>
    public bool Insert(string typed)
    {
        typed = Clean(typed);
        var accepted = new StringBuilder(typed.Length);
        string before = _text[..SelectionStart];
        foreach (char c in typed)
            if (Accepts == null || Accepts(before + accepted, SelectionStart + accepted.Length, c)) accepted.Append(c);
        string insert = accepted.ToString();
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - (_text.Length - (SelectionEnd - SelectionStart));
            insert = room <= 0 ? "" : Limit(insert, room);
        }
        if (insert.Length == 0 && !HasSelection) return false;
        _text = before + insert + _text[SelectionEnd..];
        Caret = Anchor = before.Length + insert.Length;
        return true;
    }

    /// <summary>Backspace: the selection, or the character (or word) before the caret.</summary>
    public bool DeleteBackward(bool word = false)
    {
        if (HasSelection) return Insert("");
        if (Caret == 0) return false;
        int from = word ? WordStartBefore(Caret) : Snap(Caret - 1);
        _text = _text[..from] + _text[Caret..];
        Caret = Anchor = from;
        return true;
    }

    /// <summary>Delete: the selection, or the character (or word) after the caret.</summary>
    public bool DeleteForward(bool word = false)
    {
        if (HasSelection) return Insert("");
        if (Caret >= _text.Length) return false;
        int to = word ? WordEndAfter(Caret) : Next(Caret);
        _text = _text[..Caret] + _text[to..];
        return true;
    }

    public void Left(bool extend, bool word)
    {
        if (HasSelection && !extend) { MoveCaretTo(SelectionStart); return; }
        MoveCaretTo(word ? WordStartBefore(Caret) : Snap(Caret - 1), extend);
    }

    public void Right(bool extend, bool word)
    {
        if (HasSelection && !extend) { MoveCaretTo(SelectionEnd); return; }
        MoveCaretTo(word ? WordEndAfter(Caret) : Next(Caret), extend);
    }

    public void Home(bool extend) => MoveCaretTo(MultiLine ? LineStart(Caret) : 0, extend);

    public void End(bool extend) => MoveCaretTo(MultiLine ? LineEnd(Caret) : _text.Length, extend);

    /// <summary>Selects the word under a position, as a double click does.</summary>
    public void SelectWordAt(int position)
    {
        position = Math.Clamp(position, 0, _text.Length);
        int start = position, end = position;
        while (start > 0 && IsWordChar(_text[start - 1])) start--;
        while (end < _text.Length && IsWordChar(_text[end])) end++;
        Anchor = start;
        Caret = end;
    }

    public void SetComposition(string composition) => Composition = composition;

    /// <summary>Text as drawn: the composition sits at the caret while the IME is open.</summary>
    public string DisplayText => Composition.Length == 0 ? _text : _text[..Caret] + Composition + _text[Caret..];

    string Clean(string s)
    {
        if (MultiLine) return s.Replace("\r\n", "\n").Replace('\r', '\n');
        // A single line never holds a line break; pasted ones become blanks rather than vanishing words.
        return s.IndexOfAny(['\r', '\n']) < 0 ? s : s.Replace("\r\n", " ").Replace('\r', ' ').Replace('\n', ' ');
    }

    static string Limit(string s, int limit)
    {
        if (limit <= 0 || s.Length <= limit) return s;
        int cut = limit;
        if (char.IsHighSurrogate(s[cut - 1])) cut--;
        return s[..cut];
    }

    int Snap(int i) => i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1]) ? i - 1 : i;

    int Next(int i) => Math.Min(_text.Length, i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1);

    static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_' || char.IsSurrogate(c);

    int WordStartBefore(int i)
    {
        while (i > 0 && !IsWordChar(_text[i - 1])) i--;
        while (i > 0 && IsWordChar(_text[i - 1])) i--;
        return i;
    }

    int WordEndAfter(int i)
    {
        while (i < _text.Length && !IsWordChar(_text[i])) i++;
        while (i < _text.Length && IsWordChar(_text[i])) i++;
        return i;
    }

    int LineStart(int i) => i == 0 ? 0 : _text.LastIndexOf('\n', i - 1) + 1;

    int LineEnd(int i)
    {
        int n = _text.IndexOf('\n', i);
        return n < 0 ? _text.Length : n;
    }
}
