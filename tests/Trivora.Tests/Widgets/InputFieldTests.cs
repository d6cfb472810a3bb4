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

    // The challenge popup's ID field: a 400 × 80 box at (100, 100) showing its text, with a placeholder.
    static (InputField field, Text shown, Text placeholder, List<string> changes, List<string> ends) Field(int limit = 0)
    {
        var go = WidgetKit.Box("ChallengeID", null, 100, 100, 400, 80);
        go.AddComponent<Image>();
        var shown = WidgetKit.Box("Text", go, 0, 0, 400, 80).AddComponent<Text>();
        var placeholder = WidgetKit.Box("Placeholder", go, 0, 0, 400, 80).AddComponent<Text>();
        placeholder.text = "Player ID";
        var field = go.AddComponent<InputField>();
        field.textComponent = shown;
        field.placeholder = placeholder;
        field.characterLimit = limit;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        return (field, shown, placeholder, changes, ends);
    }

    [Fact]
    public void TypingPastingAndEnterGoThroughTheFocusedField()
    {
        using var host = new HeadlessHost();
        var (field, shown, placeholder, changes, ends) = Field(limit: 8);
        host.Engine.Clipboard.SetText("ann\r\n<b>lee</b>");
        host.Step();

        host.Type("ignored");
        Assert.True(placeholder.enabled);
        Assert.True(host.Click("ChallengeID"));
        Assert.True(field.isFocused);

        host.Type("x");
        host.Press(Key.Home);
        host.Press(Key.V, control: true);
        host.Press(Key.V);

        Assert.Equal(("ann<b>lx", 7), (field.text, field.caretPosition));
        Assert.Equal(["x", "ann<b>lx"], changes);
        Assert.Equal(("ann<b>lx", false), (shown.text, shown.richText));
        Assert.False(placeholder.enabled);

        host.Press(Key.Enter);
        Assert.Equal((null, false), (host.Engine.Focused, field.isFocused));
        Assert.Equal(["ann<b>lx"], ends);
        host.Type("more");
        Assert.Equal("ann<b>lx", field.text);
    }

    [Fact]
    public void HidingTheFieldEndsItsEdit()
    {
        using var host = new HeadlessHost();
        var (field, _, _, _, ends) = Field();
        host.Step();
        host.Click("ChallengeID");
        host.Type("ab");
        field.gameObject.SetActive(false);
        Assert.Null(host.Engine.Focused);
        Assert.Equal(["ab"], ends);
    }

    [Fact]
    public void BackspaceToEmptyBringsThePlaceholderBack()
    {
        using var host = new HeadlessHost();
        var (field, shown, placeholder, changes, _) = Field();
        field.textComponent = null;
        field.text = "ab";
        field.textComponent = shown;
        host.Step();
        Assert.Equal("ab", shown.text);
        host.Click("ChallengeID");
        host.Press(Key.Backspace);
        host.Press(Key.Backspace);
        host.Press(Key.Backspace);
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
