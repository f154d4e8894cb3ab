/*
 * Holds the text and edit rules of a one-line field, while the UI manager holds the focus that
 * IsFocused compares against. TakeInput filters a batch of typed characters into a local string
 * and passes it to Change, which stores it, updates the labels and raises the value events.
 * EndEditing clears focus first, then raises the end events. Code that assigns text directly
 * raises no event, and the labels follow at the next Refresh.
 */
namespace Cutwater.Engine;

public enum InputContentType { Standard, IntegerNumber }

/// <summary>
/// A one-line text entry. A press released over it starts editing; typed characters go to the end of
/// <see cref="text"/>; Enter, or a press anywhere else, ends editing and fires <see cref="onEndEdit"/>.
/// </summary>
public sealed class InputField : Selectable
{
    public string text = "";
    [ContentKey] public Text? textComponent;
    [ContentKey] public Text? placeholder;
    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    [ContentKey] public int characterLimit;
    [ContentKey] public InputContentType contentType;
    public LevelEvent onEndEdit = new();
    public Action<string>? EndEdit;
    public LevelEvent onValueChanged = new();
    public Action<string>? ValueChanged;

    internal double FocusedAt;

    public bool IsFocused => Host.Ui.FocusedField == this;

    /// <summary>Blinking caret state for drawing (shown half of every second while editing).</summary>
    public bool CaretVisible => IsFocused && (Host.Time.Now - FocusedAt) % 1.0 < 0.5;

    public void Focus()
    {
        if (interactable && IsActiveAndEnabled) Host.Ui.SetFocus(this);
    }

    public void EndEditing()
    {
        if (!IsFocused) return;
        Host.Ui.ClearFocus(this);
        // A lone minus sign is not a number.
        if (contentType == InputContentType.IntegerNumber && text == "-") Change("");
        ShowText();
        try { onEndEdit.Invoke(); }
        catch (Exception e) { Host.Log.Error($"onEndEdit of '{Object.Path}' failed: {e}"); }
        try { EndEdit?.Invoke(text); }
        catch (Exception e) { Host.Log.Error($"EndEdit of '{Object.Path}' failed: {e}"); }
    }

    internal override void Activate() => Focus();

    /// <summary>
    /// Backspace is applied before the typed characters, and whatever follows an Enter in the batch
    /// is dropped. With a limit of 3, "ab" plus typed "cd" gives "abc" and one round of value
    /// events.
    /// </summary>
    internal void TakeInput(List<char> typed, bool backspace)
    {
        var s = text ?? "";
        if (backspace) s = RemoveLast(s);
        bool enter = false;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            if (c is '\n' or '\r') { enter = true; break; }
            if (c == '\b') { s = RemoveLast(s); continue; }
            if (char.IsLowSurrogate(c)) continue;
            bool pair = char.IsHighSurrogate(c);
            // A surrogate pair is kept or dropped whole and counts as 2 towards characterLimit; a
            // lone half is skipped.
            if (pair && (i + 1 >= typed.Count || !char.IsLowSurrogate(typed[i + 1]))) continue;
            int len = pair ? 2 : 1;
            if (char.IsControl(c) || characterLimit > 0 && s.Length + len > characterLimit) { if (pair) i++; continue; }
            // A minus is accepted only as the first character: "-12" typed after "5" gives "512".
            if (contentType == InputContentType.IntegerNumber && !(c is >= '0' and <= '9' || c == '-' && s.Length == 0)) { if (pair) i++; continue; }
            s = pair ? s + c + typed[++i] : s + c;
        }
        // Stored before EndEditing so that the end handlers receive this batch's text.
        Change(s);
        if (enter) EndEditing();
    }

    static string RemoveLast(string s)
    {
        if (s.Length == 0) return s;
        int cut = s.Length >= 2 && char.IsLowSurrogate(s[^1]) && char.IsHighSurrogate(s[^2]) ? 2 : 1;
        return s[..^cut];
    }

    void Change(string s)
    {
        // Unchanged text raises nothing, such as a letter typed and erased within one batch.
        if (s == text) return;
        text = s;
        ShowText();
        try { onValueChanged.Invoke(); }
        catch (Exception e) { Host.Log.Error($"onValueChanged of '{Object.Path}' failed: {e}"); }
        try { ValueChanged?.Invoke(s); }
        catch (Exception e) { Host.Log.Error($"ValueChanged of '{Object.Path}' failed: {e}"); }
    }

    void ShowText()
    {
        var s = text ?? "";
        // Text.Layout detects a change by string reference, so assigning an equal copy would
        // rebuild its lines needlessly.
        if (textComponent != null && !ReferenceEquals(textComponent.text, s) && textComponent.text != s) textComponent.text = s;
        if (placeholder != null && placeholder.Enabled != (s.Length == 0)) placeholder.Enabled = s.Length == 0;
    }

    internal override void Refresh()
    {
        base.Refresh();
        ShowText();
    }
}
