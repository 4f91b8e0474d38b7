/*
 * Turns keyboard samples into edits of the field's text, caret and selection. OnKeyboard feeds
 * typed characters to Insert and keys to Key, which moves the caret, removes text, uses the
 * clipboard or ends the edit. The selection lies between caret and anchor, and the two are equal
 * when nothing is selected. Edits place both before calling SetText, so its change handlers see
 * the new caret, and SetText can still clamp it if a handler shortens the text. Touch then
 * restarts the caret's blink.
 */
using System.Text;
using Engine.UI.Events;

namespace Engine.UI.Widgets;

public sealed partial class InputField
{
    void IKeyboardInputHandler.OnKeyboard(UiKeyboardSample keyboard)
    {
        if (!focused || !Interactable)
            return;
        foreach (var ch in keyboard.Text)
        {
            // Focus can go in the middle of a sample, since Enter ends the edit: "a", a line break
            // and "b" insert only the "a". The key loop checks for the same reason.
            if (!focused)
                return;
            if (ch is '\n' or '\r')
                Key(UiKey.Enter, false, false);
            else
                Insert(ch.ToString());
        }
        foreach (var key in keyboard.Keys)
        {
            if (!focused)
                return;
            Key(key, keyboard.Shift, keyboard.Control);
        }
    }

    private void Key(UiKey key, bool shift, bool control)
    {
        switch (key)
        {
            case UiKey.Left:
                // Without Shift, an arrow key collapses a selection to its end on that side: with
                // 2 to 5 selected, Left goes to 2 and Right to 5. With Shift the caret steps on
                // and the anchor stays.
                MoveCaret(SelectionEnd > SelectionStart && !shift ? SelectionStart : Step(caret, -1), shift);
                break;
            case UiKey.Right:
                MoveCaret(SelectionEnd > SelectionStart && !shift ? SelectionEnd : Step(caret, 1), shift);
                break;
            case UiKey.Home:
                MoveCaret(0, shift);
                break;
            case UiKey.End:
                MoveCaret(text.Length, shift);
                break;
            case UiKey.Backspace:
                if (SelectionEnd > SelectionStart)
                    ReplaceSelection("");
                else if (caret > 0)
                    Remove(Step(caret, -1), caret);
                break;
            case UiKey.Delete:
                if (SelectionEnd > SelectionStart)
                    ReplaceSelection("");
                else if (caret < text.Length)
                    Remove(caret, Step(caret, 1));
                break;
            case UiKey.Enter:
                DeactivateInputField();
                break;
            case UiKey.Escape:
                // The text goes back before the edit ends, so EndEdit reports the restored text.
                SetText(original, true);
                DeactivateInputField();
                break;
            case UiKey.A when control:
                anchor = 0;
                caret = text.Length;
                Touch();
                break;
            // A password never leaves the field through the clipboard.
            case UiKey.C when control && contentType != InputContentType.Password:
                // An empty selection leaves the clipboard's content alone.
                if (SelectionEnd > SelectionStart)
                    Engine.UI.Clipboard.SetText(SelectedText);
                break;
            case UiKey.X when control && contentType != InputContentType.Password:
                if (SelectionEnd > SelectionStart)
                {
                    // Copying comes first, because SelectedText is read from the range that
                    // ReplaceSelection collapses.
                    Engine.UI.Clipboard.SetText(SelectedText);
                    ReplaceSelection("");
                }
                break;
            case UiKey.V when control:
                // Pasted text passes the same filter and limit as typing, so its line breaks are
                // dropped instead of acting as Enter.
                Insert(Engine.UI.Clipboard.GetText() ?? "");
                break;
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, text.Length);
        if (!extend)
            anchor = caret;
        Touch();
    }

    /// <summary>One character from <paramref name="at"/> in direction <paramref name="dir"/>, keeping surrogate pairs whole.</summary>
    private int Step(int at, int dir)
    {
        var to = Math.Clamp(at + dir, 0, text.Length);
        // Landing between the halves of a pair means going one unit further. If a pair fills units
        // 1 and 2, stepping right from 1 gives 3 and stepping left from 3 gives 1.
        if (to > 0 && to < text.Length && char.IsLowSurrogate(text[to]) && char.IsHighSurrogate(text[to - 1]))
            to += dir;
        return Math.Clamp(to, 0, text.Length);
    }

    private void Remove(int from, int to)
    {
        // Needs from <= to, both within the text; the callers get the other end from Step, which
        // clamps.
        var next = text.Remove(from, to - from);
        caret = anchor = from;
        SetText(next, true);
        Touch();
    }

    private void ReplaceSelection(string with)
    {
        var from = SelectionStart;
        var next = text.Remove(from, SelectionEnd - from).Insert(from, with);
        caret = anchor = from + with.Length;
        SetText(next, true);
        Touch();
    }

    /// <summary>Inserts what the content type and the limit allow, replacing the selection.</summary>
    private void Insert(string typed)
    {
        var from = SelectionStart;
        // The selection is taken out first, so the limit counts only what remains. With a limit of
        // 5 and "ell" selected in "hello", pasting "abcd" starts from "ho" and ends as "habco"
        // with the caret at 4.
        var rest = text.Remove(from, SelectionEnd - from);
        var sb = new StringBuilder(rest);
        var at = from;
        foreach (var ch in typed)
        {
            if (characterLimit > 0 && sb.Length >= characterLimit)
                break;
            // A refused character is skipped and the rest still tried, so "1a2" enters an integer
            // field as "12"; a full buffer stops the loop instead.
            if (!Accepts(sb, at, ch))
                continue;
            sb.Insert(at, ch);
            at++;
        }
        if (at == from && rest.Length == text.Length)
            return;
        caret = anchor = at;
        SetText(sb.ToString(), true);
        Touch();
    }

    /// <summary>
    /// Judges a character against the buffer built so far, including those just accepted: "1.2.3"
    /// pasted into an empty decimal field becomes "1.23". Text set from code does not pass through
    /// here.
    /// </summary>
    private bool Accepts(StringBuilder current, int at, char ch)
    {
        if (char.IsControl(ch))
            return false;
        if (contentType is InputContentType.Standard or InputContentType.Password)
            return true;
        var hasMinus = current.Length > 0 && current[0] == '-';
        // Nothing may go in front of a leading minus sign.
        if (at == 0 && hasMinus)
            return false;
        if (ch is >= '0' and <= '9')
            return true;
        // A second minus cannot get this far at position 0, as the check above has already refused
        // it.
        if (ch == '-')
            return at == 0;
        if (ch == '.' && contentType == InputContentType.DecimalNumber)
            return !current.ToString().Contains('.');
        return false;
    }
}
