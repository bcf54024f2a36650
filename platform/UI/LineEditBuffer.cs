using System.Globalization;

namespace Pictavo.Platform;

/// <summary>
/// The editing model of a one-line text field: the text, the caret and the selection anchor,
/// and the edits of typing, deleting, moving and the clipboard. Positions are indices into the
/// text that never fall inside a user-perceived character (a surrogate pair, a base letter with
/// its combining marks), and <see cref="characterLimit"/> counts such characters.
/// </summary>
public sealed class LineEditBuffer
{
    private string _text = "";
    private int[] _starts = [];
    private int _caret, _anchor, _limit;

    public string text => _text;

    /// <summary>Most characters the text may hold; 0 for no limit. Lowering it cuts the text.</summary>
    public int characterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            if (_limit > 0 && _starts.Length > _limit) SetText(_text);
        }
    }

    /// <summary>The moving end of the selection, where typing goes.</summary>
    public int caretPosition
    {
        get => _caret;
        set { _caret = Snap(value); _anchor = _caret; }
    }

    /// <summary>The fixed end of the selection; equal to the caret when nothing is selected.</summary>
    public int selectionAnchor
    {
        get => _anchor;
        set => _anchor = Snap(value);
    }

    public bool hasSelection => _anchor != _caret;
    public int selectionStart => Math.Min(_anchor, _caret);
    public int selectionEnd => Math.Max(_anchor, _caret);
    public string selectedText => _text[selectionStart..selectionEnd];

    /// <summary>Number of user-perceived characters.</summary>
    public int length => _starts.Length;

    /// <summary>Drops line breaks and other control characters: a one-line field keeps none.</summary>
    public static string Filter(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        bool clean = true;
        foreach (var c in s)
            if (char.IsControl(c)) { clean = false; break; }
        if (clean) return s;
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var c in s)
            if (!char.IsControl(c)) sb.Append(c);
        return sb.ToString();
    }

    /// <summary>Replaces the whole text (filtered and cut to the limit); keeps the caret where it can. True when the text changed.</summary>
    public bool SetText(string? value)
    {
        var t = Limit(Filter(value), _limit);
        bool changed = t != _text;
        Assign(t);
        _caret = Snap(_caret);
        _anchor = Snap(_anchor);
        return changed;
    }

    private void Assign(string t)
    {
        _text = t;
        _starts = StringInfo.ParseCombiningCharacters(t);
    }

    private static string Limit(string t, int limit)
    {
        if (limit <= 0) return t;
        var starts = StringInfo.ParseCombiningCharacters(t);
        return starts.Length <= limit ? t : t[..starts[limit]];
    }

    /// <summary>The nearest character boundary at or before an index, within the text.</summary>
    private int Snap(int i)
    {
        if (i <= 0) return 0;
        if (i >= _text.Length) return _text.Length;
        int k = Array.BinarySearch(_starts, i);
        return k >= 0 ? i : _starts[~k - 1];
    }

    private int Prev(int i)
    {
        if (i <= 0) return 0;
        int k = Array.BinarySearch(_starts, i);
        int idx = k >= 0 ? k - 1 : ~k - 1;
        return idx < 0 ? 0 : _starts[idx];
    }

    private int Next(int i)
    {
        if (i >= _text.Length) return _text.Length;
        int k = Array.BinarySearch(_starts, i);
        int idx = k >= 0 ? k + 1 : ~k;
        return idx >= _starts.Length ? _text.Length : _starts[idx];
    }

    private static bool IsWordChar(string s, int i) => i < s.Length && !char.IsWhiteSpace(s[i]) && !char.IsPunctuation(s[i]);

    private int WordLeft(int i)
    {
        while (i > 0 && !IsWordChar(_text, Prev(i))) i = Prev(i);
        while (i > 0 && IsWordChar(_text, Prev(i))) i = Prev(i);
        return i;
    }

    private int WordRight(int i)
    {
        while (i < _text.Length && !IsWordChar(_text, i)) i = Next(i);
        while (i < _text.Length && IsWordChar(_text, i)) i = Next(i);
        return i;
    }

    private void MoveTo(int pos, bool extend)
    {
        _caret = Snap(pos);
        if (!extend) _anchor = _caret;
    }

    public void MoveLeft(bool extend, bool word = false)
    {
        if (hasSelection && !extend) { MoveTo(selectionStart, false); return; }
        MoveTo(word ? WordLeft(_caret) : Prev(_caret), extend);
    }

    public void MoveRight(bool extend, bool word = false)
    {
        if (hasSelection && !extend) { MoveTo(selectionEnd, false); return; }
        MoveTo(word ? WordRight(_caret) : Next(_caret), extend);
    }

    public void MoveHome(bool extend) => MoveTo(0, extend);

    public void MoveEnd(bool extend) => MoveTo(_text.Length, extend);

    /// <summary>Puts the caret at an index (snapped to a character boundary), extending the selection or not.</summary>
    public void SetCaret(int index, bool extend) => MoveTo(index, extend);

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    /// <summary>Selects the word around an index (a double click).</summary>
    public void SelectWordAt(int index)
    {
        int i = Snap(index);
        if (!IsWordChar(_text, i) && i > 0 && IsWordChar(_text, Prev(i))) i = Prev(i);
        if (!IsWordChar(_text, i)) { MoveTo(i, false); return; }
        int a = i, b = i;
        while (a > 0 && IsWordChar(_text, Prev(a))) a = Prev(a);
        while (b < _text.Length && IsWordChar(_text, b)) b = Next(b);
        _anchor = a;
        _caret = b;
    }

    public bool DeleteSelection()
    {
        if (!hasSelection) return false;
        int a = selectionStart, b = selectionEnd;
        Assign(_text.Remove(a, b - a));
        _caret = _anchor = a;
        return true;
    }

    /// <summary>Characters typed or pasted that the limit turned away since this was last read (and reset).</summary>
    public bool TakeRefused()
    {
        bool r = _refused;
        _refused = false;
        return r;
    }

    private bool _refused;

    /// <summary>Types text at the caret, replacing the selection; as much as the limit allows. True when the text changed.</summary>
    public bool Insert(string? typed)
    {
        var s = Filter(typed);
        if (s.Length == 0) return false;
        bool changed = DeleteSelection();
        if (_limit > 0)
        {
            int room = _limit - _starts.Length;
            var kept = room <= 0 ? "" : Limit(s, room);
            if (kept.Length < s.Length) _refused = true;
            if (kept.Length == 0) return changed;
            s = kept;
        }
        // Joining may merge a combining mark with the character before it; positions stay on boundaries.
        Assign(_text.Insert(_caret, s));
        _caret = _anchor = Snap(_caret + s.Length);
        return true;
    }

    public bool Backspace(bool word = false)
    {
        if (DeleteSelection()) return true;
        if (_caret == 0) return false;
        int from = word ? WordLeft(_caret) : Prev(_caret);
        Assign(_text.Remove(from, _caret - from));
        _caret = _anchor = from;
        return true;
    }

    public bool Delete(bool word = false)
    {
        if (DeleteSelection()) return true;
        if (_caret >= _text.Length) return false;
        int to = word ? WordRight(_caret) : Next(_caret);
        Assign(_text.Remove(_caret, to - _caret));
        _anchor = _caret;
        return true;
    }

    public void Copy()
    {
        if (hasSelection) ToClipboard(selectedText);
    }

    /// <summary>Copies and deletes the selection; nothing is deleted when the clipboard refused the text.</summary>
    public bool Cut()
    {
        if (!hasSelection || !ToClipboard(selectedText)) return false;
        return DeleteSelection();
    }

    public bool Paste()
    {
        string pasted;
        try { pasted = Clipboard.GetText() ?? ""; }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
        return Insert(pasted);
    }

    private static bool ToClipboard(string s)
    {
        try
        {
            Clipboard.SetText(s);
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
    }
}
