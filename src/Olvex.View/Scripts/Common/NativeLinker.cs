using Olvex.Runtime.Services;
using Olvex.View.Managers;

namespace Olvex.View.Common;

/// <summary>The one way to the platform's credential store. Stateless; results are always 0.</summary>
public static class NativeLinker
{
    public static int KeychainAdd(string dataType, string name)
    {
        Store().Set(dataType, name);
        return 0;
    }

    /// <summary>The value under the key, or empty text when it holds nothing.</summary>
    public static string KeychainGet(string dataType) => Store().Get(dataType) ?? "";

    public static int KeychainDelete(string dataType)
    {
        Store().Delete(dataType);
        return 0;
    }

    private static ICredentialStore Store()
    {
        var manager = ContentManager.Instance ?? throw new InvalidOperationException("The content manager is not created yet.");
        return manager.Scene.Services.Get<ICredentialStore>();
    }
}
