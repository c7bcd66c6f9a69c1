/*
 * Keeps the clipboard text in a property that tests can reach directly.
 */
namespace Olvex.Runtime.Services.Fakes;

public sealed class InMemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
    public string GetText() => Text;
    public void SetText(string text) => Text = text;
}
