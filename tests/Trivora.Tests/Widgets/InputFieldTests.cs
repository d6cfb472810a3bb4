using Trivora.Platform;

namespace Trivora.Tests.Widgets;

public class InputFieldTests
{
    // Steps: "t:text" types, L R H E move the caret (left, right, home, end), B backspace, D delete.
    [Theory]
    [InlineData(0, ContentType.Standard, "t:helo|L|t:l", "hello", 4)]
    [InlineData(0, ContentType.Standard, "t:abc|B|H|B|D", "b", 0)]
    [InlineData(0, ContentType.Standard, "t:ab|H|L|D|E|R|D|B", "", 0)]
    [InlineData(5, ContentType.Standard, "t:abcdefg", "abcde", 5)]
    [InlineData(5, ContentType.Standard, "t:abc|H|t:xyz", "xyabc", 2)]
    [InlineData(0, ContentType.Standard, "t:a\tb\nc\u0007", "abc", 3)]
    [InlineData(0, ContentType.Standard, "t:x\U0001F600y|L|B", "xy", 1)]
    [InlineData(0, ContentType.Standard, "t:x\U0001F600|L|D", "x", 1)]
    [InlineData(3, ContentType.Standard, "t:ab\U0001F600c", "ab", 2)]
    [InlineData(0, ContentType.Email, "t:Ann Lee@uni@x.edu, ", "AnnLee@unix.edu", 15)]
    public void EditingFollowsTheCaretAndTheFieldsRules(int limit, ContentType type, string steps, string text, int caret)
    {
        var buffer = new TextEditBuffer { characterLimit = limit, contentType = type };
        foreach (var step in steps.Split('|'))
        {
            switch (step)
            {
                case "L": buffer.MoveLeft(); break;
                case "R": buffer.MoveRight(); break;
                case "H": buffer.MoveHome(); break;
                case "E": buffer.MoveEnd(); break;
                case "B": buffer.Backspace(); break;
                case "D": buffer.Delete(); break;
                default: buffer.Insert(step.AsSpan(2)); break;
            }
        }
        Assert.Equal((text, caret), (buffer.text, buffer.caretPosition));
    }

    static (InputField field, Text shown, Text placeholder, List<string> changes, List<string> ends) Field(int limit = 0)
    {
        var field = WidgetKit.On<InputField>("ChallengeID");
        var shown = field.gameObject.Add<Text>();
        var placeholder = field.gameObject.Add<Text>();
        field.textComponent = shown;
        field.placeholder = placeholder;
        field.characterLimit = limit;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        field.OnEnable();
        return (field, shown, placeholder, changes, ends);
    }

    [Fact]
    public void TypingPastingAndEnterGoThroughTheFocusedField()
    {
        var (engine, _) = WidgetKit.Engine();
        var (field, shown, placeholder, changes, ends) = Field(limit: 8);
        engine.Clipboard.SetText("ann\r\n<b>lee</b>");

        field.OnTextInput("ignored");
        Assert.True(placeholder.enabled);
        field.OnPointerClick(new PointerEventData());
        Assert.Same(field, engine.Focused);

        field.OnTextInput("x");
        field.OnKey(Key.Home, control: false);
        field.OnKey(Key.V, control: true);
        field.OnKey(Key.V, control: false);

        Assert.Equal("ann<b>lx", field.text);
        Assert.Equal(7, field.caretPosition);
        Assert.Equal(["x", "ann<b>lx"], changes);
        Assert.Equal(("ann<b>lx", false), (shown.text, shown.richText));
        Assert.False(placeholder.enabled);

        field.OnKey(Key.Enter, control: false);
        Assert.Null(engine.Focused);
        Assert.False(field.isFocused);
        Assert.Equal(["ann<b>lx"], ends);
        field.OnTextInput("more");
        Assert.Equal("ann<b>lx", field.text);
    }

    [Fact]
    public void BackspaceToEmptyBringsThePlaceholderBack()
    {
        WidgetKit.Engine();
        var (field, _, placeholder, changes, _) = Field();
        field.text = "ab";
        field.OnPointerClick(new PointerEventData());
        field.OnKey(Key.Backspace, false);
        field.OnKey(Key.Backspace, false);
        field.OnKey(Key.Backspace, false);
        Assert.Equal(("", true), (field.text, placeholder.enabled));
        Assert.Equal(["ab", "a", ""], changes);
    }

    [Fact]
    public void TheCaretBlinksWithFrameTimeAndShowsAfterEachKey()
    {
        var (field, _, _, _, _) = Field();
        field.caretBlinkRate = 1f;
        Assert.False(field.caretVisible);
        field.OnFocusChanged(true);
        var seen = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            seen.Add(field.caretVisible);
            field.Update(0.3f);
        }
        field.OnKey(Key.Left, false);
        seen.Add(field.caretVisible);
        Assert.Equal([true, true, false, false, true], seen);
    }
}
