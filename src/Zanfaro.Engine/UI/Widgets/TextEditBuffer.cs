/*
 * Keeps text, caret and anchor in step, so that each edit leaves both positions inside the text.
 * Insert and SetText pass new characters through InsertFiltered, where content type, line type and
 * character limit are applied; removals bypass these rules. Deletes and moves take their target
 * from StepBack, StepForward or WordBoundaries. InsertFiltered writes at the caret and collapses
 * the selection without removing it, so its callers clear the selection first.
 */
using System.Text;

namespace Zanfaro.Engine.UI;

/// <summary>
/// The text of an input field with its caret and selection, and the edits a keyboard makes on them. The caret is
/// the moving end of the selection, the anchor its fixed end; they are equal when nothing is selected. Positions
/// never fall inside a surrogate pair.
/// </summary>
public sealed class TextEditBuffer
{
    private string text = "";
    private int caret;
    private int anchor;

    /// <summary>
    /// Read only while characters are inserted: changing the type or the limit doesn't re-check
    /// text already held.
    /// </summary>
    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    public InputLineType LineType { get; set; } = InputLineType.SingleLine;

    /// <summary>Most characters (UTF-16 units) the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public string Text => text;

    public int Caret => caret;

    public int Anchor => anchor;

    public bool HasSelection => caret != anchor;

    public int SelectionStart => Math.Min(caret, anchor);

    public int SelectionEnd => Math.Max(caret, anchor);

    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>Replaces the text with what of <paramref name="value"/> the rules accept; the caret goes to the end.</summary>
    public void SetText(string value)
    {
        // Emptied first, so that the new characters are checked and counted without the old text.
        text = "";
        caret = anchor = 0;
        InsertFiltered(value ?? "");
        caret = anchor = text.Length;
    }

    /// <summary>Types or pastes: replaces the selection with the accepted characters. True when the text changed.</summary>
    public bool Insert(string typed)
    {
        var before = text;
        // Removing the selection first frees room under the limit: with limit 5 and "ell" of
        // "hello" selected, pasting "abcd" gives "habco". It is removed even if all typed
        // characters are refused.
        if (HasSelection)
        {
            RemoveSelection();
        }
        InsertFiltered(typed);
        // Compares contents, so replacing "a" with "a" reports no change.
        return text != before;
    }

    public bool Backspace(bool word = false)
    {
        if (HasSelection)
        {
            RemoveSelection();
            return true;
        }
        if (caret == 0)
        {
            return false;
        }
        var from = word ? WordBoundaries.Previous(text, caret) : StepBack(caret);
        text = text.Remove(from, caret - from);
        caret = anchor = from;
        return true;
    }

    public bool Delete(bool word = false)
    {
        if (HasSelection)
        {
            RemoveSelection();
            return true;
        }
        if (caret >= text.Length)
        {
            return false;
        }
        var to = word ? WordBoundaries.Next(text, caret) : StepForward(caret);
        // The cut lies after the caret, so caret and anchor stay valid as they are.
        text = text.Remove(caret, to - caret);
        return true;
    }

    /// <summary>Removes the selection; true when there was one.</summary>
    public bool DeleteSelection()
    {
        if (!HasSelection)
        {
            return false;
        }
        RemoveSelection();
        return true;
    }

    public void MoveTo(int position, bool extend = false)
    {
        caret = Snap(position);
        if (!extend)
        {
            anchor = caret;
        }
    }

    /// <summary>
    /// The first argument may be the larger one; the caret then sits at the left end.
    /// </summary>
    public void Select(int from, int to)
    {
        anchor = Snap(from);
        caret = Snap(to);
    }

    public void SelectAll() => Select(0, text.Length);

    public void MoveLeft(bool extend, bool word)
    {
        // A plain move only collapses a selection: with 1 to 4 selected, left goes to 1 and
        // MoveRight to 4, with no further step.
        if (HasSelection && !extend)
        {
            MoveTo(SelectionStart);
            return;
        }
        MoveTo(word ? WordBoundaries.Previous(text, caret) : StepBack(caret), extend);
    }

    public void MoveRight(bool extend, bool word)
    {
        if (HasSelection && !extend)
        {
            MoveTo(SelectionEnd);
            return;
        }
        MoveTo(word ? WordBoundaries.Next(text, caret) : StepForward(caret), extend);
    }

    private void InsertFiltered(string typed)
    {
        var working = new StringBuilder(text);
        var position = caret;
        for (var i = 0; i < typed.Length; i++)
        {
            var ch = typed[i];
            if (ch == '\r')
            {
                // "\r\n" and a lone "\r" both count as one line break.
                if (i + 1 < typed.Length && typed[i + 1] == '\n')
                {
                    // The '\n' that follows is handled on the next pass, so "\r\n" is offered as
                    // one break.
                    continue;
                }
                ch = '\n';
            }
            if (char.IsSurrogate(ch))
            {
                // Half a pair is dropped, so the text holds whole pairs and the caret steps can
                // rely on that.
                var pair = char.IsHighSurrogate(ch) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]);
                if (!pair)
                {
                    continue;
                }
                // Moves onto the low half before the checks, so a refused pair is skipped whole.
                i++;
                if (ContentType is InputContentType.Email or InputContentType.IntegerNumber)
                {
                    continue;
                }
                // A pair takes two units: with 4 of 5 used it doesn't fit, and the insertion ends
                // there, keeping what was accepted before.
                if (CharacterLimit > 0 && working.Length + 2 > CharacterLimit)
                {
                    break;
                }
                working.Insert(position, typed.Substring(i - 1, 2));
                position += 2;
                continue;
            }
            if (CharacterLimit > 0 && working.Length + 1 > CharacterLimit)
            {
                break;
            }
            // Each character is judged against the text accepted so far; a refused one is skipped
            // without ending the paste.
            if (!CharacterValidator.Accepts(ContentType, LineType, working.ToString(), position, ch))
            {
                continue;
            }
            working.Insert(position, ch);
            position++;
        }
        text = working.ToString();
        caret = anchor = position;
    }

    private void RemoveSelection()
    {
        var start = SelectionStart;
        text = text.Remove(start, SelectionEnd - start);
        caret = anchor = start;
    }

    /// <summary>
    /// In "a" followed by a surrogate pair (length 3), stepping back from 3 gives 1, and
    /// StepForward from 1 gives 3.
    /// </summary>
    private int StepBack(int position)
    {
        if (position <= 0)
        {
            return 0;
        }
        var p = position - 1;
        return p > 0 && char.IsLowSurrogate(text[p]) && char.IsHighSurrogate(text[p - 1]) ? p - 1 : p;
    }

    private int StepForward(int position)
    {
        if (position >= text.Length)
        {
            return text.Length;
        }
        return char.IsHighSurrogate(text[position]) && position + 1 < text.Length && char.IsLowSurrogate(text[position + 1])
            ? position + 2
            : position + 1;
    }

    /// <summary>
    /// Clamps a caller's position to the text; one between the halves of a pair moves to the front
    /// of the pair.
    /// </summary>
    private int Snap(int position)
    {
        var p = Math.Clamp(position, 0, text.Length);
        return p > 0 && p < text.Length && char.IsLowSurrogate(text[p]) && char.IsHighSurrogate(text[p - 1]) ? p - 1 : p;
    }
}
