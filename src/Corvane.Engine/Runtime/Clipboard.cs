namespace Corvane.Engine.Runtime;

/// <summary>Where clipboard text is kept: the window backend puts the system clipboard here.</summary>
public interface IClipboardProvider
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard of the process's own, for headless runs.</summary>
public sealed class InMemoryClipboard : IClipboardProvider
{
    string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}
