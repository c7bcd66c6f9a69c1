using System.Text.Json;
using System.Text.Json.Serialization;
using Olvex.View.Service.Data;

namespace Olvex.View.Service.Endpoints;

/// <summary>
/// The serializers of every JSON answer, written at build time: web defaults (camelCase names),
/// no reflection, so the answers stay the same in a build compiled ahead of time.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(IReadOnlyList<WorkspaceRecord>))]
[JsonSerializable(typeof(IReadOnlyList<ClientRecord>))]
[JsonSerializable(typeof(IReadOnlyList<ProjectRecord>))]
[JsonSerializable(typeof(IReadOnlyList<ViewRecord>))]
[JsonSerializable(typeof(ProjectRecord))]
[JsonSerializable(typeof(ViewRecord))]
[JsonSerializable(typeof(QrCodeRecord))]
[JsonSerializable(typeof(StoreLookupAnswer))]
internal sealed partial class ServiceJson : JsonSerializerContext;
