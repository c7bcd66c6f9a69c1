using System.Text.Json.Serialization;

namespace Olvex.View.Desktop.Window;

/// <summary>
/// The placement file's JSON, read and written by generated code: reading it by reflection cost
/// the start about 40 ms of compiling.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, WindowPlacement>))]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;
