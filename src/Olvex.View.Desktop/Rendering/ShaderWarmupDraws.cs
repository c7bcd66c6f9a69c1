namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// What a second GL context draws so the driver compiles the variants the first panorama and
/// the first stereo frame need: GL objects of the drawing thread's context (programs, textures,
/// a render texture's attachments), which a context sharing its objects can use as they are.
/// </summary>
/// <param name="PanoramaProgram">The panorama shader, drawn with each of <paramref name="PictureTextures"/>.</param>
/// <param name="PictureTextures">Textures of every kind of picture the panorama shader meets, set up as a panorama's are.</param>
/// <param name="TargetColour">A render texture's colour texture, of the format the eyes and the benchmarks draw into.</param>
/// <param name="TargetDepth">That render texture's depth renderbuffer.</param>
/// <param name="DistortionProgram">The lens-correction shader (0: none), drawn with <paramref name="EyeTexture"/>.</param>
/// <param name="EyeTexture">A texture filtered as the stereo eyes' texture is.</param>
/// <param name="UiPrograms">The shaders the UI draws with (blended, into the window).</param>
/// <param name="UiTextures">Textures of every kind the UI draws with them.</param>
/// <param name="UiTexturesFirst">How many of <paramref name="UiTextures"/>, from the start, are drawn while nobody uses the app yet (what the sign-in screen meets as soon as someone types); the rest wait until someone does.</param>
public sealed record ShaderWarmupDraws(
    uint PanoramaProgram, IReadOnlyList<uint> PictureTextures, uint TargetColour, uint TargetDepth, uint DistortionProgram, uint EyeTexture,
    IReadOnlyList<uint> UiPrograms, IReadOnlyList<uint> UiTextures, int UiTexturesFirst = 0);
