/*
 * Abstracts clipboard text behind one read and one write call.
 */
namespace Olvex.Runtime.Services;

public interface IClipboard
{
    string GetText();
    void SetText(string text);
}
