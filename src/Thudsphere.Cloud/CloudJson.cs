using System.Text.Json.Serialization;

namespace Thudsphere.Cloud;

[JsonSerializable(typeof(IReadOnlyList<string>))]
[JsonSerializable(typeof(int))]
internal sealed partial class CloudJson : JsonSerializerContext;
