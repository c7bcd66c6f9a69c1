using AppTexture = Olvex.Runtime.Rendering.Texture2D;

namespace Olvex.View.Desktop.Rendering;

/// <summary>One way of bringing a picture's pixels up to its GPU copy, a budget's worth at a time.</summary>
public interface ITextureUpload
{
    /// <summary>Uploads more of <paramref name="pixels"/> within the budget; sets <see cref="GpuTexture.Ready"/> once all are up.</summary>
    void Continue(AppTexture texture, byte[] pixels, GpuTexture gpu, UploadBudget budget);
}
