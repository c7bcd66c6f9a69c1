/*
 * Thrown by TemplateRegistry.Build when no factory is registered under the requested name.
 */
namespace Olvex.Runtime;

public sealed class UnknownTemplateException : Exception
{
    public UnknownTemplateException(string name) : base($"No template named \"{name}\" is registered.") => TemplateName = name;

    public string TemplateName { get; }
}
