using System.Text.Json.Serialization;

namespace Brickwell.Sim;

/// <summary>The run lines workers write, read back by the tool that started them.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(SimRun))]
internal sealed partial class RunJson : JsonSerializerContext;

/// <summary>The balance report's chart data, as the report page reads it.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(List<Chart>))]
internal sealed partial class ChartJson : JsonSerializerContext;
