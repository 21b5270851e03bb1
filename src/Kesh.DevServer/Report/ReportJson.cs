using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kesh.DevServer.Report;

/// <summary>The records view: camel-case members, the ones a kind does not carry left out.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(IReadOnlyList<ReportRecord>))]
internal sealed partial class ReportJson : JsonSerializerContext;
